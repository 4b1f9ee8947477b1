using SignalsFramework;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// Opens 1 s (by default) after a failed match with the reward and the balance counting up; its
/// buttons go back to the lobby or restart the same level at once.
/// </summary>
public sealed class FailScreen : ResultScreen
{
    private Button? _restartBtn;

    public FailScreen()
        : base(1f)
    {
    }

    /// <summary>Scene data: the label, the counter, the two buttons and the opening delay.</summary>
    internal void Setup(Label rewardText, GainCounterText softCurrencyText, Button lobbyBtn, Button restartBtn, float openingDelay = 1f)
    {
        _restartBtn = restartBtn;
        SetupResult(rewardText, softCurrencyText, lobbyBtn, openingDelay);
    }

    public Button? RestartButton => _restartBtn;

    protected override void OnCreate()
    {
        base.OnCreate();
        _restartBtn?.OnClick.AddListener(() =>
        {
            Hub.RestartLevel.Fire();
            Toggle(false);
        });
        Hub.GameOver.Subscribe(_ => OpenWithDelay()).BindTo(this);
    }
}
