using Profile;
using SignalsFramework;
using Themes;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// The lobby, shown over the next level with its crowds standing: the start button starts the
/// match, the start-bigger button buys a bigger start with soft currency, the vibration button
/// switches haptics, the name field renames the player (saying beside it which typed characters
/// no font draws and it left out), and the level label takes the current
/// theme's colour. Buttons act by firing <see cref="Hub"/> signals and writing the profile; the
/// lobby opens again on every lobby request. The start-bigger button is available exactly when
/// the balance covers its price and no bonus is bought yet, re-checked on every toggle and every
/// balance change.
/// </summary>
public sealed class LobbyScreen : Screen
{
    private StateButton? _vibroBtn;
    private Button? _loadLevelBtn;
    private StateButton? _startBiggerBtn;
    private int _startBiggerCost = 100;
    private Label? _levelText;
    private TextInput? _playerNameInput;
    private ThemeList? _themeList;
    private Node? _nameNotice;
    private Label? _nameNoticeText;

    /// <summary>Scene data: the controls, the level label, the theme list and the price of the bonus.</summary>
    internal void Setup(StateButton vibroBtn, Button loadLevelBtn, StateButton startBiggerBtn, Label levelText,
        TextInput playerNameInput, ThemeList themeList, int startBiggerCost = 100)
    {
        _vibroBtn = vibroBtn;
        _loadLevelBtn = loadLevelBtn;
        _startBiggerBtn = startBiggerBtn;
        _levelText = levelText;
        _playerNameInput = playerNameInput;
        _themeList = themeList;
        _startBiggerCost = startBiggerCost;
    }

    /// <summary>The button that starts the match.</summary>
    public Button? StartButton => _loadLevelBtn;

    /// <summary>The button that opens the settings panel over this screen (the scene wires what it does).</summary>
    public Button? SettingsButton { get; private set; }

    internal void SetSettingsButton(Button button) => SettingsButton = button;

    /// <summary>Scene data: the notice beside the name field that says which typed characters it could not take.</summary>
    internal void SetNameNotice(Node notice, Label text)
    {
        _nameNotice = notice;
        _nameNoticeText = text;
    }

    /// <summary>What the notice beside the name field says now; empty while it is hidden.</summary>
    public string NameNotice => _nameNotice is { ActiveSelf: true } ? _nameNoticeText?.Text ?? string.Empty : string.Empty;

    public StateButton? StartBiggerButton => _startBiggerBtn;

    public StateButton? VibrationButton => _vibroBtn;

    public TextInput? NameField => _playerNameInput;

    public int StartBiggerCost => _startBiggerCost;

    /// <summary>The level label the theme colours.</summary>
    public Label? LevelLabel => _levelText;

    /// <summary>Shows or hides the lobby, then re-checks the start-bigger button.</summary>
    public override void Toggle(bool active)
    {
        ShowRoot(active);
        ReviseStartBiggerBtnState();
    }

    /// <summary>A name that is neither empty nor blank becomes the player's; anything else is dropped and the field shows the stored name again.</summary>
    public void OnPlayerNameChanged(string text)
    {
        if (!string.IsNullOrWhiteSpace(text))
            PlayerProfile.Name = text;
        else if (_playerNameInput != null)
            _playerNameInput.Text = PlayerProfile.Name;
    }

    /// <summary>The level label takes the colour and font material of the theme with <paramref name="themeId"/> (the default theme for an unknown id).</summary>
    public void ApplyTheme(string? themeId)
    {
        if (_themeList == null || _levelText == null)
            return;
        var theme = _themeList.GetById(themeId);
        _levelText.Color = theme.LevelTextColor;
        _levelText.FontMaterial = theme.LevelTextMaterial;
    }

    /// <summary>The bonus can be bought when the balance covers the price and none is bought yet.</summary>
    public void ReviseStartBiggerBtnState()
    {
        if (_startBiggerBtn == null)
            return;
        var available = PlayerProfile.SoftCurrency >= _startBiggerCost && !PlayerProfile.ShouldStartBigger;
        _startBiggerBtn.SetState(available);
        _startBiggerBtn.Interactable = available;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_vibroBtn != null)
        {
            _vibroBtn.OnClick.AddListener(OnVibroClicked);
            _vibroBtn.SetState(!PlayerProfile.VibrationDisabled);
        }
        _loadLevelBtn?.OnClick.AddListener(OnLoadLevelClicked);
        if (_playerNameInput != null)
        {
            _playerNameInput.CharacterLimit = PlayerProfile.MaxNameLength;
            _playerNameInput.OnEndEdit.AddListener(OnPlayerNameChanged);
            _playerNameInput.OnFocusLost.AddListener(OnPlayerNameChanged);
            _playerNameInput.OnRefused.AddListener(ShowRefused);
            _playerNameInput.OnEndEdit.AddListener(_ => _nameNotice?.SetActive(false));
            _playerNameInput.OnFocusLost.AddListener(_ => _nameNotice?.SetActive(false));
        }
        _startBiggerBtn?.OnClick.AddListener(OnStartBiggerClicked);

        Hub.RequestLobbyTransition.Subscribe(() => Toggle(true)).BindTo(this);
        Hub.SoftCurrencyChanged.Subscribe(_ => ReviseStartBiggerBtnState()).BindTo(this);
        Hub.ThemeChanged.Subscribe(ApplyTheme).BindTo(this);
        // The settings panel switches vibration too; the button shows what the profile holds.
        Hub.VibrationDisabled.Subscribe(disabled => _vibroBtn?.SetState(!disabled)).BindTo(this);

        ApplyTheme(PlayerProfile.CurrentThemeId);
        ReviseStartBiggerBtnState();
    }

    protected override void OnEnable()
    {
        if (_playerNameInput != null)
            _playerNameInput.Text = PlayerProfile.Name;
    }

    /// <summary>The field left out characters no font draws: the notice says which, until the edit ends.</summary>
    private void ShowRefused(string characters)
    {
        if (_nameNotice == null || _nameNoticeText == null)
            return;
        _nameNoticeText.Text = "Can't show \u201C" + characters + "\u201D";
        _nameNotice.SetActive(true);
    }

    private void OnLoadLevelClicked()
    {
        Hub.GameStarted.Fire();
        PlayerProfile.ShouldStartBigger = false;
        Toggle(false);
    }

    private void OnStartBiggerClicked()
    {
        PlayerProfile.SoftCurrency -= _startBiggerCost;
        PlayerProfile.ShouldStartBigger = true;
        Hub.StartBigger.Fire();
        if (_startBiggerBtn == null)
            return;
        _startBiggerBtn.SetState(false);
        _startBiggerBtn.Interactable = false;
    }

    private void OnVibroClicked()
    {
        PlayerProfile.VibrationDisabled = !PlayerProfile.VibrationDisabled;
        _vibroBtn?.SetState(!PlayerProfile.VibrationDisabled);
    }
}
