using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Game.Replays;

namespace UI;

/// <summary>
/// The result screens' "Save replay": each time its screen opens it offers to save the match just
/// played onto the replay shelf (<see cref="ReplayShelf"/>), once; it says whether that worked.
/// Without a shelf (a headless run records nothing to save) it stays off.
/// </summary>
public sealed class SaveReplayButton : Component
{
    public const string Offer = "SAVE REPLAY";
    public const string Saved = "REPLAY SAVED";
    public const string Failed = "NOT SAVED";

    private Button? _button;
    private Label? _caption;

    /// <summary>What the button says now.</summary>
    public string Caption => _caption?.Text ?? string.Empty;

    public Button? Button => _button;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _caption = Node.GetComponentInChildren<Label>();
        _button?.OnClick.AddListener(Save);
    }

    protected override void OnEnable()
    {
        if (_button != null)
            _button.Interactable = ReplayShelf.CanSave;
        if (_caption != null)
            _caption.Text = Offer;
    }

    private void Save()
    {
        var saved = ReplayShelf.Save() != null;
        if (_caption != null)
            _caption.Text = saved ? Saved : Failed;
        if (_button != null)
            _button.Interactable = false;
    }
}
