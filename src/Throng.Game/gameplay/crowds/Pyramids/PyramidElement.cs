using System.Numerics;
using ClosedSpace.Objects;
using Pooling;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Pyramids;

/// <summary>
/// A member of a pyramid formation: a pooled node with a <see cref="LocalMover"/> that walks it to
/// its slot, a <see cref="PhysicsMover"/> for the final battle and a <see cref="RealObject"/>
/// whose three fakes copy it near the arena's edges. The formation takes members from their
/// pools, places them and passes the crowd's state changes on; the member applies each visible
/// change to itself and its fakes, which are shown and hidden with it.
/// </summary>
public abstract class PyramidElement : PooledComponent
{
    private RealObject? _realObject;
    private PhysicsMover? _physicsMover;
    private LocalMover? _localMover;
    private bool _isMovementStarted;
    private bool _isBattleStarted;

    /// <summary>The wrap-around companion that owns the fakes (none on a member built without one).</summary>
    public RealObject? RealObject => _realObject ??= GetComponent<RealObject>();

    public LocalMover LocalMover => _localMover ??= GetComponent<LocalMover>()!;

    public PhysicsMover PhysicsMover => _physicsMover ??= GetComponent<PhysicsMover>()!;

    /// <summary>The node is active (not hidden by the formation).</summary>
    public bool IsActive => Node.ActiveSelf;

    /// <summary>Members are returned by their formation, never by the automatic pooler's sweep.</summary>
    public override bool IsAvailable => true;

    /// <summary>The row that took the member at its last placement (rows forget members only when removed or cleared).</summary>
    internal PyramidRow? Row { get; set; }

    protected bool IsMovementStarted => _isMovementStarted;

    protected bool IsBattleStarted => _isBattleStarted;

    /// <summary>Template wiring of the movers and the real object (by default the ones on the same node).</summary>
    internal void Setup(LocalMover localMover, PhysicsMover physicsMover, RealObject realObject)
    {
        _localMover = localMover;
        localMover.Walker = this;
        _physicsMover = physicsMover;
        _realObject = realObject;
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

    /// <summary>The crowd's speed over the ground, told while it moves and whenever it changes; a member whose clip walks follows it.</summary>
    public virtual void SetGroundSpeed(float speed)
    {
    }

    /// <summary>Told by the local mover when it starts taking the member somewhere (its speed) and when it stands again (0).</summary>
    public virtual void OnLocalWalk(float speed)
    {
    }

    /// <summary>The member stands inside <paramref name="box"/>.</summary>
    public abstract bool Overlap(Bounds box);

    /// <summary>Walks to <paramref name="dest"/> (formation space) at the mover's high speed.</summary>
    public void MoveTo(Vector3 dest) => LocalMover.MoveTo(dest);

    /// <summary>Shows or hides the member and its fakes.</summary>
    public void SetModelActive(bool active)
    {
        Node.SetActive(active);
        SetFakesActive(active);
    }

    /// <summary>Into use: the battle body off, the node and its fakes shown, the world rotation reset.</summary>
    public override void Commission()
    {
        PhysicsMover.Deactivate();
        SetModelActive(true);
        Transform.Rotation = Quaternion.Identity;
        OnCommission();
    }

    /// <summary>Out of use: the fakes go back to their pools before the node does.</summary>
    protected override void OnDecommission() => RealObject?.DecommissionFakes();

    protected override void OnEnable() => SetFakesActive(true);

    protected override void OnDisable() => SetFakesActive(false);

    private void SetFakesActive(bool active)
    {
        var real = RealObject;
        if (real == null)
            return;
        var fakes = real.Fakes;
        for (var i = 0; i < fakes.Count; i++)
            fakes[i].Node.SetActive(active);
    }
}
