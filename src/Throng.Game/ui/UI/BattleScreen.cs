using SignalsFramework;
using Throng.Engine.Scene;

namespace UI;

/// <summary>
/// The final duel's banner: its prepare panel while the last two crowds close in (from the
/// battle request), its battle panel once they fight (from the battle start), gone when the match
/// is won or failed or the lobby is asked for.
/// </summary>
public sealed class BattleScreen : Screen
{
    private Node? _prepeareToBattleUI;
    private Node? _battleUI;

    /// <summary>Scene data: the two panels.</summary>
    internal void Setup(Node prepeareToBattleUI, Node battleUI)
    {
        _prepeareToBattleUI = prepeareToBattleUI;
        _battleUI = battleUI;
    }

    public bool PreparePanelShown => _prepeareToBattleUI is { ActiveSelf: true };

    public bool BattlePanelShown => _battleUI is { ActiveSelf: true };

    protected override void OnCreate()
    {
        base.OnCreate();
        Hub.RequestToStartBattle.Subscribe(() =>
        {
            Toggle(true);
            _prepeareToBattleUI?.SetActive(true);
            _battleUI?.SetActive(false);
        }).BindTo(this);
        Hub.BattleStarted.Subscribe(_ =>
        {
            _prepeareToBattleUI?.SetActive(false);
            _battleUI?.SetActive(true);
        }).BindTo(this);
        Hub.LevelWin.Subscribe(_ => Toggle(false)).BindTo(this);
        Hub.GameOver.Subscribe(_ => Toggle(false)).BindTo(this);
        Hub.RequestLobbyTransition.Subscribe(() => Toggle(false)).BindTo(this);
    }
}
