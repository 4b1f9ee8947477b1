using System.Numerics;
using Pooling;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Pyramids;

/// <summary>
/// A member of a pyramid formation: a pooled node with a <see cref="LocalMover"/> that walks it to
/// its slot and a <see cref="PhysicsMover"/> for the final battle. The formation takes members
/// from their pools, places them and passes the crowd's state changes on; the member applies each
/// visible change to itself and its mirrored fakes.
/// </summary>
public abstract class PyramidElement : PooledComponent
{
    private PhysicsMover? _physicsMover;
    private LocalMover? _localMover;
    private bool _isMovementStarted;
    private bool _isBattleStarted;

    public LocalMover LocalMover => _localMover ??= GetComponent<LocalMover>()!;

    public PhysicsMover PhysicsMover => _physicsMover ??= GetComponent<PhysicsMover>()!;

    /// <summary>The node is active (not hidden by the formation).</summary>
    public bool IsActive => Node.ActiveSelf;

    /// <summary>Members are returned by their formation, never by the automatic pooler's sweep.</summary>
    public override bool IsAvailable => true;

    protected bool IsMovementStarted => _isMovementStarted;

    protected bool IsBattleStarted => _isBattleStarted;

    /// <summary>Template wiring of the movers (by default the ones on the same node).</summary>
    internal void Setup(LocalMover localMover, PhysicsMover physicsMover)
    {
        _localMover = localMover;
        _physicsMover = physicsMover;
    }

    public abstract void SetColor(Color color);

    /// <summary>
    /// Told after the formation gave the member a slot: the current local position becomes the
    /// milling anchor; milling runs while the crowd moves or fights; a first milling target is chosen.
    /// </summary>
    public virtual void OnRelocate(bool onBottomLevel, bool isMovementStarted, bool isBattleStarted)
    {
        var mover = LocalMover;
        mover.OriginalPos = Transform.LocalPosition;
        _isMovementStarted = isMovementStarted;
        _isBattleStarted = isBattleStarted;
        if (isMovementStarted || isBattleStarted)
            mover.EnableRandomMoving();
        else
            mover.DisableRandomMoving();
        mover.RandomChangeDest();
    }

    public virtual void OnMovementStarted()
    {
        _isMovementStarted = true;
        LocalMover.EnableRandomMoving();
    }

    public virtual void OnMovementStoped()
    {
        _isMovementStarted = false;
        LocalMover.DisableRandomMoving();
    }

    public virtual void OnBattleStarted()
    {
        _isBattleStarted = true;
        LocalMover.DisableRandomMoving();
        LocalMover.Stop();
        if (IsActive)
            PhysicsMover.Activate();
    }

    /// <summary>
    /// The local mover is marked enabled again; it was only stopped at the battle start, so it
    /// stays idle until its next move request.
    /// </summary>
    public virtual void OnBattleStoped()
    {
        _isBattleStarted = false;
        LocalMover.Enabled = true;
        PhysicsMover.Deactivate();
    }

    public abstract void OnVictory();

    /// <summary>The member stands inside <paramref name="box"/>.</summary>
    public abstract bool Overlap(Bounds box);

    /// <summary>Walks to <paramref name="dest"/> (formation space) at the mover's high speed.</summary>
    public void MoveTo(Vector3 dest) => LocalMover.MoveTo(dest);

    /// <summary>Shows or hides the member.</summary>
    public void SetModelActive(bool active) => Node.SetActive(active);

    /// <summary>Into use: the battle body off, the node shown, the world rotation reset.</summary>
    public override void Commission()
    {
        PhysicsMover.Deactivate();
        Node.SetActive(true);
        Transform.Rotation = Quaternion.Identity;
        OnCommission();
    }
}
