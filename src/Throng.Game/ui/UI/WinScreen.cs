using System.Globalization;
using SignalsFramework;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// Opens 2.5 s (by default) after a won match with "Level N" for the level just won, the reward
/// and the balance counting up; its button goes back to the lobby.
/// </summary>
public sealed class WinScreen : ResultScreen
{
    private Label? _levelText;

    public WinScreen()
        : base(2.5f)
    {
    }

    /// <summary>Scene data: the labels, the counter, the button and the opening delay.</summary>
    internal void Setup(Label levelText, Label rewardText, GainCounterText softCurrencyText, Button lobbyBtn, float openingDelay = 2.5f)
    {
        _levelText = levelText;
        SetupResult(rewardText, softCurrencyText, lobbyBtn, openingDelay);
    }

    /// <summary>What the level label shows ("Level 5").</summary>
    public string LevelText => _levelText?.Text ?? string.Empty;

    protected override void OnCreate()
    {
        base.OnCreate();
        Hub.LevelWin.Subscribe(OnLevelWin).BindTo(this);
    }

    /// <summary>The payload is the visual index of the level just won.</summary>
    private void OnLevelWin(int levelIndex)
    {
        if (_levelText != null)
            _levelText.Text = "Level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        OpenWithDelay();
    }
}
