using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;
using ShaderAnimations;

namespace Pyramids;

/// <summary>
/// A formation member other than the leader, drawn by the vertex-animation shader. Its animation
/// state follows the formation's events: fight while the battle is on, run or idle on the bottom
/// level as the crowd moves or stands, balance on the levels above, cheer on victory. Each change
/// starts the clip at a random phase, the same for the human and its fakes, so neighbours do not
/// move in step.
/// </summary>
public sealed class Human : PyramidElement
{
    private int _idleAnimIndex;
    private int _runAnimIndex = 2;
    private int _balanceAnimIndex = 3;
    private int _fightAnimIndex = 4;
    private int _victoryAnimIndex = 5;
    private ShaderAnimator? _shaderAnimator;
    private bool _onBottomLevel;
    private bool _battleStarted;

    public ShaderAnimator? ShaderAnimator => _shaderAnimator;

    /// <summary>Template wiring: the animator that plays the states (none: state changes are ignored).</summary>
    internal void Setup(ShaderAnimator? shaderAnimator) => _shaderAnimator = shaderAnimator;

    /// <summary>Template tuning: which animator state plays each pose.</summary>
    internal void SetStateIndices(int idle, int run, int balance, int fight, int victory)
    {
        _idleAnimIndex = idle;
        _runAnimIndex = run;
        _balanceAnimIndex = balance;
        _fightAnimIndex = fight;
        _victoryAnimIndex = victory;
    }

    /// <summary>Tints the human and every fake.</summary>
    public override void SetColor(Color color)
    {
        _shaderAnimator?.SetColor(color);
        var fakes = RealObject?.Fakes;
        if (fakes == null)
            return;
        for (var i = 0; i < fakes.Count; i++)
            fakes[i].ShaderAnimator?.SetColor(color);
    }

    public override void OnRelocate(bool onBottomLevel, bool isMovementStarted, bool isBattleStarted)
    {
        base.OnRelocate(onBottomLevel, isMovementStarted, isBattleStarted);
        _onBottomLevel = onBottomLevel;
        _battleStarted = isBattleStarted;
        if (isBattleStarted)
            PlayState(_fightAnimIndex);
        else if (onBottomLevel && isMovementStarted)
            PlayState(_runAnimIndex);
        else if (onBottomLevel)
            PlayState(_idleAnimIndex);
        else
            PlayState(_balanceAnimIndex);
    }

    public override void OnMovementStarted()
    {
        base.OnMovementStarted();
        if (_onBottomLevel)
            PlayState(_runAnimIndex);
    }

    public override void OnMovementStoped()
    {
        base.OnMovementStoped();
        if (_onBottomLevel && !_battleStarted && _shaderAnimator?.CurrentStateIndex != _victoryAnimIndex)
            PlayState(_idleAnimIndex);
    }

    public override void OnBattleStarted()
    {
        base.OnBattleStarted();
        _battleStarted = true;
        PlayState(_fightAnimIndex);
    }

    public override void OnBattleStoped()
    {
        base.OnBattleStoped();
        _battleStarted = false;
    }

    public override void OnVictory() => PlayState(_victoryAnimIndex);

    public override bool Overlap(Bounds box) => box.Contains(Transform.Position);

    private void PlayState(int index)
    {
        if (_shaderAnimator == null)
            return;
        // The phase is only seen: it comes from presentation's stream, not the game's.
        var phase = GameRandom.Presentation.Range(0f, 1f);
        _shaderAnimator.PlayState(index, phase);
        var fakes = RealObject?.Fakes;
        if (fakes == null)
            return;
        for (var i = 0; i < fakes.Count; i++)
            fakes[i].ShaderAnimator?.PlayState(index, phase);
    }
}
