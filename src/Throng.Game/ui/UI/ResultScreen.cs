using System.Collections;
using Profile;
using SignalsFramework;
using Throng.Engine.Timing;
using Throng.Engine.UI;
using Utility;

namespace UI;

/// <summary>
/// What the win and fail screens share: they open a while after their signal (the opening delay,
/// in game time, through one wait made at creation), and on every reward they write "+reward" and
/// count the balance up from what it was before the reward, beginning half a second after the
/// screen opens. Both have a button back to the lobby, which hides the screen. A lobby request
/// during the delay (the in-game screen's button) drops the opening: the result belongs to the
/// match just left, and opened later it would sit over the lobby or the next match.
/// </summary>
public abstract class ResultScreen : Screen
{
    private float _openingDelay;
    private WaitForSeconds? _waitForOpeningDelay;
    private Routine? _opening;
    private bool _openFromStart;
    private Label? _rewardText;
    private GainCounterText? _softCurrencyText;
    private Button? _lobbyBtn;

    protected ResultScreen(float openingDelay) => _openingDelay = openingDelay;

    public float OpeningDelay => _openingDelay;

    /// <summary>What the reward label shows ("+12").</summary>
    public string RewardText => _rewardText?.Text ?? string.Empty;

    /// <summary>What the counting balance shows now.</summary>
    public string BalanceText => _softCurrencyText?.Text ?? string.Empty;

    /// <summary>Scene data shared by both screens.</summary>
    internal void SetupResult(Label rewardText, GainCounterText softCurrencyText, Button lobbyBtn, float openingDelay)
    {
        _rewardText = rewardText;
        _softCurrencyText = softCurrencyText;
        _lobbyBtn = lobbyBtn;
        _openingDelay = openingDelay;
    }

    /// <summary>The button back to the lobby.</summary>
    public Button? LobbyButton => _lobbyBtn;

    /// <summary>Opens the screen once the opening delay has passed (once, when asked again while it waits).</summary>
    public void OpenWithDelay()
    {
        if (_opening is { IsRunning: true })
            return;
        _openFromStart = true;
        // One routine for every opening of the screen's life, parked between openings.
        if (_opening == null)
            _opening = StartRoutine(OpenAfterDelay());
        else
            World.Scheduler.Restart(_opening);
    }

    private void CancelOpening() => World.Scheduler.Stop(_opening);

    protected override void OnCreate()
    {
        base.OnCreate();
        _waitForOpeningDelay = new WaitForSeconds(_openingDelay);
        _lobbyBtn?.OnClick.AddListener(() =>
        {
            Hub.RequestLobbyTransition.Fire();
            Toggle(false);
        });
        Hub.PlayerRewardCalculated.Subscribe(ShowReward).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(CancelOpening).BindTo(this);
    }

    /// <summary>The reward is announced before the profile adds it, so the balance now is where the count starts.</summary>
    private void ShowReward(int reward)
    {
        if (_rewardText != null)
            _rewardText.Text = StringCache.CachedPlusString(reward);
        var from = PlayerProfile.SoftCurrency;
        _softCurrencyText?.Animate(from, from + reward, _openingDelay + 0.5f);
    }

    private IEnumerator OpenAfterDelay()
    {
        while (true)
        {
            // An opening dropped half-way and asked for again waits its whole delay again.
            do
            {
                _openFromStart = false;
                yield return _waitForOpeningDelay;
            }
            while (_openFromStart);
            Toggle(true);
            // Parked here until the next opening restarts it.
            StopRoutine(_opening!);
            yield return null;
        }
    }
}
