using System;
using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;
using ShaderAnimations;

namespace Pyramids;

/// <summary>
/// A formation member other than the leader, drawn by the vertex-animation shader. Its animation
/// state follows the formation's events: fight while the battle is on, run or idle on the bottom
/// level as the crowd moves or stands (walk or run while its local mover takes it to its slot),
/// balance on the levels above, cheer on victory. Each change starts the clip at a random phase,
/// the same for the human and its fakes, so neighbours do not move in step. A walk or a run plays
/// at the rate the human's speed over the ground asks for (<see cref="ShaderAnimData.GroundSpeed"/>),
/// so planted feet stand still on the ground.
/// </summary>
public sealed class Human : PyramidElement
{
    /// <summary>Above this speed over the ground (units a second, for a human 1 tall) a human runs rather than walks.</summary>
    public const float RunFromSpeed = 1.2f;

    /// <summary>The slowest and fastest a walking clip is played, so a crawl or a dash still reads as a walk or a run.</summary>
    private const float _minRate = 0.25f, _maxRate = 4f;

    private int _idleAnimIndex;
    private int _walkAnimIndex = 1;
    private int _runAnimIndex = 2;
    private int _balanceAnimIndex = 3;
    private int _fightAnimIndex = 4;
    private int _victoryAnimIndex = 5;
    private ShaderAnimator? _shaderAnimator;
    private bool _onBottomLevel;
    private bool _battleStarted;
    private float _crowdSpeed;
    private float _localSpeed;

    public ShaderAnimator? ShaderAnimator => _shaderAnimator;

    /// <summary>Template wiring: the animator that plays the states (none: state changes are ignored).</summary>
    internal void Setup(ShaderAnimator? shaderAnimator) => _shaderAnimator = shaderAnimator;

    /// <summary>Template tuning: which animator state plays each pose.</summary>
    internal void SetStateIndices(int idle, int walk, int run, int balance, int fight, int victory)
    {
        _idleAnimIndex = idle;
        _walkAnimIndex = walk;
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
        else if (onBottomLevel)
            PlayOnTheGround();
        else
            PlayState(_balanceAnimIndex);
    }

    public override void OnMovementStarted()
    {
        base.OnMovementStarted();
        if (_onBottomLevel)
            PlayOnTheGround();
    }

    public override void OnMovementStoped()
    {
        base.OnMovementStoped();
        if (_onBottomLevel && !_battleStarted && _shaderAnimator?.CurrentStateIndex != _victoryAnimIndex)
            PlayOnTheGround();
    }

    /// <summary>The crowd's speed over the ground while it moves: a running human's clip follows it.</summary>
    public override void SetGroundSpeed(float speed)
    {
        _crowdSpeed = speed;
        if (_onBottomLevel && IsMovementStarted && !_battleStarted)
            MatchGround(_runAnimIndex, speed);
    }

    /// <summary>The local mover's walk to the slot while the crowd stands: walk or run there, stand once arrived.</summary>
    public override void OnLocalWalk(float speed)
    {
        _localSpeed = speed;
        if (_onBottomLevel && !IsMovementStarted && !_battleStarted && _shaderAnimator?.CurrentStateIndex != _victoryAnimIndex)
            PlayOnTheGround();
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

    /// <summary>On the bottom level out of battle: run with the moving crowd, walk or run to the slot, or stand.</summary>
    private void PlayOnTheGround()
    {
        if (IsMovementStarted)
        {
            PlayState(_runAnimIndex);
            MatchGround(_runAnimIndex, _crowdSpeed);
        }
        else if (_localSpeed > 0f)
        {
            var scaled = _localSpeed / Height;
            var clip = scaled > RunFromSpeed ? _runAnimIndex : _walkAnimIndex;
            PlayState(clip);
            MatchGround(clip, _localSpeed);
        }
        else
        {
            PlayState(_idleAnimIndex);
        }
    }

    /// <summary>The human's height in the world: its clips' ground speeds are for a height of 1.</summary>
    private float Height => MathF.Max(Transform.LossyScale.Y, 1e-3f);

    /// <summary>Plays the walking clip <paramref name="index"/>, if it is the one playing, at the rate of <paramref name="speed"/> over the ground.</summary>
    private void MatchGround(int index, float speed)
    {
        var animator = _shaderAnimator;
        if (animator == null || animator.CurrentStateIndex != index || speed <= 0f)
            return;
        var stride = animator.States[index].AnimData.GroundSpeed;
        if (stride <= 0f)
            return;
        var rate = Math.Clamp(speed / (stride * Height), _minRate, _maxRate);
        animator.SetRate(rate);
        var fakes = RealObject?.Fakes;
        if (fakes == null)
            return;
        for (var i = 0; i < fakes.Count; i++)
            fakes[i].ShaderAnimator?.SetRate(rate);
    }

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
