using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace.Objects;
using Effects;
using Pooling;
using SignalsFramework;
using Skins;
using Throng.Engine.Diagnostics;
using Throng.Engine.Mathematics;
using Throng.Engine.Randomness;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Utility;

namespace Pyramids;

/// <summary>
/// The visible body of a crowd: turns its mass into a leader standing on top of humans laid out
/// in concentric rings on stacked levels, each level smaller than the one below. It takes members
/// from their pools as the crowd grows, returns them as it shrinks, hides the inner rings nobody
/// can see, keeps the leader on top, re-lays the formation after members are taken away and, for
/// the final battle, spreads everybody over one ground level. Slots are in the space of the
/// formation's transform, the parent of every member.
/// <para>
/// Driven by its crowd (per life: <see cref="SetSkin"/>, <see cref="Increase(int)"/>, growth and
/// shrinking, <see cref="Cleanup"/>) and by the battle logic; all calls on the main thread.
/// Levels and rows are created as first needed and reused in later lives.
/// </para>
/// </summary>
public sealed class PyramidFormation : Component
{
    private float _humansRadiusMultiplier = 0.5f;
    private float _radiusMultiplierInOneLevel = 0.5f;
    private float _humansHeightMultiplier = 0.7f;
    private float _attachmentSpeed = 1.5f;
    private float _rebuildToOneLevelSpeed = 2.5f;
    private float _rebuildToOneLevelTime = 2f;
    private int _activeOuterRows = 2;
    private bool _createFakes = true;
    private RealObjectsBatch? _realObjectsBatch;
    private Transform? _transform;

    private readonly List<PyramidLevel> _levels = [];
    private int _levelsInUse = 1;
    private bool _oneLevel;
    private readonly List<PyramidElement> _humans = [];
    private ObjectTemplate? _humanTemplate;
    private ObjectTemplate? _leaderTemplate;
    private Bounds _originalHumanBounds;
    private float _humanHeight;
    private float _humanRadius;
    private Leader? _leader;
    private bool _hasLeader;
    private bool _isMovementStarted;
    private float _groundSpeed;
    private bool _isBattleStarted;
    private ObjectTemplate? _blotEffect;
    private readonly List<PyramidElement> _buffer = [];
    private Color _skinColor = Color.White;

    /// <summary>Fired with the new <see cref="Radius"/> whenever members are placed.</summary>
    public Signal<float> RadiusChanged { get; } = new();

    /// <summary>World position of the formation's transform.</summary>
    public Vector3 Position => FormationTransform.Position;

    /// <summary>Radius of the ring level 0 is filling; 0 before the first skin.</summary>
    public float Radius => _levels.Count > 0 ? _levels[0].Radius : 0f;

    /// <summary>The humans in order of creation (the leader is not among them).</summary>
    public IReadOnlyList<PyramidElement> Humans => _humans;

    public Leader? Leader => _leader;

    /// <summary>Storeys, index 0 at the bottom, including those not in use now.</summary>
    public IReadOnlyList<PyramidLevel> Levels => _levels;

    /// <summary>How many storeys from the bottom take members now.</summary>
    public int LevelsInUse => _levelsInUse;

    /// <summary>Height of one storey.</summary>
    public float HumanHeight => _humanHeight;

    /// <summary>Element radius R: the spacing of the rings.</summary>
    public float HumanRadius => _humanRadius;

    public bool IsOneLevel => _oneLevel;

    /// <summary>
    /// How far the formation reaches out from its centre now, on the ground: the farthest shown
    /// member's distance plus half a human's width. Unlike <see cref="Radius"/> (the ring being
    /// filled) it follows the members where they stand, also while they spread out into the flat
    /// disc of a duel. PERF: walks the members; the duel's approach asks once a frame.
    /// </summary>
    public float CurrentRim()
    {
        var centre = FormationTransform.Position;
        var farthest = 0f;
        foreach (var human in _humans)
        {
            if (!human.IsActive)
                continue;
            var offset = human.Transform.Position - centre;
            farthest = MathF.Max(farthest, offset.X * offset.X + offset.Z * offset.Z);
        }
        var extents = _originalHumanBounds.Extents;
        return MathF.Sqrt(farthest) + MathF.Max(extents.X, extents.Z);
    }

    /// <summary>The members fight under their battle movers (from the fight's start until it stops).</summary>
    public bool IsBattleStarted => _isBattleStarted;

    private Transform FormationTransform => _transform ??= Transform;

    /// <summary>
    /// Template wiring and tuning: <paramref name="transform"/> null uses the component's own node;
    /// <paramref name="realObjectsBatch"/> tracks the edge zones for every member's fakes.
    /// </summary>
    public void Setup(Transform? transform, RealObjectsBatch? realObjectsBatch, bool createFakes = true, float humansRadiusMultiplier = 0.5f,
        float radiusMultiplierInOneLevel = 0.5f, float humansHeightMultiplier = 0.7f, float attachmentSpeed = 1.5f,
        float rebuildToOneLevelSpeed = 2.5f, float rebuildToOneLevelTime = 2f, int activeOuterRows = 2)
    {
        _transform = transform;
        _realObjectsBatch = realObjectsBatch;
        _createFakes = createFakes;
        _humansRadiusMultiplier = humansRadiusMultiplier;
        _radiusMultiplierInOneLevel = radiusMultiplierInOneLevel;
        _humansHeightMultiplier = humansHeightMultiplier;
        _attachmentSpeed = attachmentSpeed;
        _rebuildToOneLevelSpeed = rebuildToOneLevelSpeed;
        _rebuildToOneLevelTime = rebuildToOneLevelTime;
        _activeOuterRows = activeOuterRows;
    }

    /// <summary>
    /// Makes room for <paramref name="members"/> members (the crowd's mass limit) in the member
    /// lists, under the formation's node and in the levels and rings a pyramid of that size
    /// stands on, so growing to that size allocates nothing in play.
    /// </summary>
    public void Reserve(int members)
    {
        _humans.EnsureCapacity(members);
        // The duel's pick of a victim gathers the members in reach here.
        _buffer.EnsureCapacity(members);
        _realObjectsBatch?.Reserve(members);
        FormationTransform.EnsureChildCapacity(members + FormationTransform.ChildCount);
        var levels = LevelsFor(members);
        while (_levels.Count < levels)
            AddLevel();
        // Each level opened widens every level below it by a ring, so the bottom one has the most.
        for (var i = 0; i < levels; i++)
            _levels[i].ReserveRows(levels + 1 - i);
    }

    /// <summary>
    /// Levels a pyramid of <paramref name="members"/> stands on: the fewest whose rings, level i
    /// of n having n + 1 − i of them, hold them all.
    /// </summary>
    private static int LevelsFor(int members)
    {
        for (var levels = 1; ; levels++)
        {
            var slots = 0;
            for (var i = 0; i < levels; i++)
            {
                for (var ring = 1; ring <= levels + 1 - i; ring++)
                    slots += PyramidLevel.SlotsInRing(ring);
            }
            if (slots >= members)
                return levels;
        }
    }

    /// <summary>Takes the member templates, kill effect and colour of <paramref name="skin"/>, measures its human and sizes the levels.</summary>
    public void SetSkin(Skin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        _humanTemplate = skin.HumanTemplate;
        _leaderTemplate = skin.LeaderTemplate;
        _blotEffect = skin.KillHumanEffect;
        _skinColor = skin.Color;
        _originalHumanBounds = MeasureHumanModel();
        SizeLevels();
    }

    /// <summary>Adds <paramref name="count"/> members, each put straight into its slot.</summary>
    public void Increase(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var element = CreateNewElement();
            if (element == null)
                break;
            TouchElement(element, forcePosition: true);
        }
        AfterPlacements();
    }

    /// <summary>Adds one member per world position, in list order; each appears there and walks to its slot.</summary>
    public void Increase(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        for (var i = 0; i < positions.Count; i++)
        {
            var element = CreateNewElement();
            if (element == null)
                break;
            element.Transform.Position = positions[i];
            TouchElement(element, forcePosition: false);
        }
        AfterPlacements();
    }

    /// <summary>
    /// Kills <paramref name="count"/> humans chosen at random, or everybody, leader last, when
    /// <paramref name="count"/> is the whole formation. Killed members leave a blot and their
    /// slots stay empty until the next rebuild.
    /// </summary>
    public void KillRandom(int count)
    {
        if (count == _humans.Count + 1)
        {
            for (var i = _humans.Count - 1; i >= 0; i--)
                KillHuman(i);
            if (_hasLeader)
                KillLeader();
        }
        else
        {
            for (var k = 0; k < count && _humans.Count > 0; k++)
                KillHuman(GameRandom.Range(0, _humans.Count));
        }
        ReviseLeader();
    }

    /// <summary>Kills one human standing inside <paramref name="bounds"/>, or one random member when none does.</summary>
    public void KillRandomInBounds(Bounds bounds)
    {
        _buffer.Clear();
        foreach (var human in _humans)
        {
            if (human.Overlap(bounds))
                _buffer.Add(human);
        }
        if (_buffer.Count == 0)
        {
            KillRandom(1);
            return;
        }
        var victim = _buffer[GameRandom.Range(0, _buffer.Count)];
        _buffer.Clear();
        KillHuman(_humans.IndexOf(victim));
    }

    /// <summary>
    /// This formation is being absorbed: hands over every human inside <paramref name="bounds"/>
    /// (and the leader once no human is left and it stands inside too), writing their world
    /// positions into <paramref name="positionsBuffer"/> in order, then re-lays what remains.
    /// </summary>
    public void RemoveOverlap(Bounds bounds, List<Vector3> positionsBuffer)
    {
        ArgumentNullException.ThrowIfNull(positionsBuffer);
        positionsBuffer.Clear();
        if (_humans.Count == 0 && !_hasLeader)
            return;

        var kept = 0;
        for (var i = 0; i < _humans.Count; i++)
        {
            var human = _humans[i];
            if (human.Overlap(bounds))
            {
                positionsBuffer.Add(human.Transform.Position);
                Release(human);
            }
            else
            {
                _humans[kept++] = human;
            }
        }
        _humans.RemoveRange(kept, _humans.Count - kept);

        if (_humans.Count == 0 && _hasLeader && _leader!.Overlap(bounds))
        {
            positionsBuffer.Add(_leader.Transform.Position);
            RemoveLeader();
            return;
        }
        Rebuild();
        ReviseLeader();
    }

    /// <summary>Re-lays every member from scratch; each walks to its new slot.</summary>
    public void Rebuild()
    {
        ClearLevels();
        if (_levels.Count == 0)
            return;
        if (_oneLevel)
            _levels[0].MaxRows = _humans.Count;
        if (_hasLeader)
        {
            TouchElement(_leader!, forcePosition: false);
            ReviseLeader();
        }
        foreach (var human in _humans)
        {
            // In one level only the humans still shown take part; hidden ones stay where they are.
            if (_oneLevel && !human.IsActive)
                continue;
            TouchElement(human, forcePosition: false);
        }
        RadiusChanged.Fire(Radius);
    }

    /// <summary>Battle layout: the leader at the centre on the ground and the shown humans in one wide disc around it.</summary>
    public void RebuildToOneLevel()
    {
        _oneLevel = true;
        SizeLevels();
        Rebuild();
    }

    /// <summary>Turns every human, then the leader, to face <paramref name="direction"/>.</summary>
    public void SetDirection(Vector3 direction)
    {
        // PERF: runs every fixed step of a moving crowd; the look rotation is the same for every
        // member, so it is worked out once (a zero direction is ignored, as Transform.Forward does).
        if (!(direction.LengthSquared() > 1e-12f))
            return;
        var rotation = MathUtil.LookRotation(direction, MathUtil.Up);
        foreach (var human in _humans)
            human.Transform.Rotation = rotation;
        if (_hasLeader)
            _leader!.Transform.Rotation = rotation;
    }

    /// <summary>Gives every human's battle mover the destination (world space); the leader's is left as it is.</summary>
    public void SetBattleDestination(Vector3 dest)
    {
        foreach (var human in _humans)
            human.PhysicsMover.SetDestination(dest);
    }

    public void ToggleLeaderCrown(bool active)
    {
        if (_hasLeader)
            _leader!.ToggleCrown(active);
    }

    public void OnMovementStarted()
    {
        _isMovementStarted = true;
        ForEachMember(static m => m.OnMovementStarted());
    }

    public void OnMovementStoped()
    {
        _isMovementStarted = false;
        ForEachMember(static m => m.OnMovementStoped());
    }

    public void OnBattleStarted()
    {
        _isBattleStarted = true;
        ForEachMember(static m => m.OnBattleStarted());
    }

    public void OnBattleStoped()
    {
        _isBattleStarted = false;
        ForEachMember(static m => m.OnBattleStoped());
    }

    public void OnVictory() => ForEachMember(static m => m.OnVictory());

    /// <summary>The crowd's speed over the ground while it moves, for the members whose clips walk; a member taking a slot later hears it then.</summary>
    public void SetGroundSpeed(float speed)
    {
        _groundSpeed = speed;
        foreach (var human in _humans)
            human.SetGroundSpeed(speed);
    }

    /// <summary>Returns every member to its pool and resets the levels; the formation is ready for the next life.</summary>
    public void Cleanup()
    {
        _oneLevel = false;
        _isMovementStarted = false;
        _isBattleStarted = false;
        ClearLevels();
        foreach (var human in _humans)
        {
            human.Transform.SetParent(null, keepWorldPose: true);
            human.Decommission();
        }
        _humans.Clear();
        if (_hasLeader)
            RemoveLeader();
        _realObjectsBatch?.Cleanup();
    }

    /// <summary>Places one member: picks its level (growing the capacity first when every level in use is full), relocates it and hides inner rows.</summary>
    private void TouchElement(PyramidElement element, bool forcePosition)
    {
        if (_levels.Count == 0)
            return;
        if (_oneLevel)
        {
            TouchElementInOneLevel(element, forcePosition);
            return;
        }

        if (AllLevelsInUseFull())
        {
            if (_levelsInUse == _levels.Count)
                AddLevel();
            for (var i = 0; i < _levelsInUse; i++)
                _levels[i].MaxRows++;
            _levelsInUse++;
        }
        var index = 0;
        while (_levels[index].IsFull)
            index++;
        var slot = _levels[index].TouchElement(element, forcePosition);
        element.SetGroundSpeed(_groundSpeed);
        element.OnRelocate(index == 0, _isMovementStarted, _isBattleStarted);
        if (forcePosition)
        {
            element.Transform.LocalPosition = slot;
        }
        else
        {
            element.LocalMover.OriginalPos = slot;
            element.LocalMover.MoveTo(slot, _attachmentSpeed);
        }
        HideInnerRows();
        RadiusChanged.Fire(Radius);
    }

    private void TouchElementInOneLevel(PyramidElement element, bool forcePosition)
    {
        var level = _levels[0];
        // The rebuild gives level 0 a ring per human, which holds them all but can still fill:
        // with a single human (the leader takes ring 1), or with food eaten on the way to the
        // duel. A full level would hand out no slot and the member would stand on the leader, so
        // it opens one ring more instead.
        if (level.IsFull)
            level.MaxRows++;
        var slot = level.TouchElement(element, forcePosition);
        element.SetGroundSpeed(_groundSpeed);
        element.OnRelocate(true, _isMovementStarted, _isBattleStarted);
        var mover = element.LocalMover;
        mover.OriginalPos = slot;
        if (forcePosition)
            return;
        var speed = Math.Clamp(Vector3.Distance(element.Transform.LocalPosition, slot) / _rebuildToOneLevelTime,
            _rebuildToOneLevelSpeed, float.MaxValue);
        mover.MoveTo(slot, speed);
    }

    /// <summary>Passes an event to every human, then to the leader (the handlers are static lambdas: nothing is allocated).</summary>
    private void ForEachMember(Action<PyramidElement> tell)
    {
        foreach (var human in _humans)
            tell(human);
        if (_hasLeader)
            tell(_leader!);
    }

    private bool AllLevelsInUseFull()
    {
        for (var i = 0; i < _levelsInUse; i++)
        {
            if (!_levels[i].IsFull)
                return false;
        }
        return true;
    }

    /// <summary>
    /// In every level, the rings inside the outer <c>activeOuterRows</c> that are still shown get
    /// their members hidden for good; the leader, whose ring is the first to go, stays shown.
    /// </summary>
    private void HideInnerRows()
    {
        foreach (var level in _levels)
        {
            var hidden = level.RowsCount - _activeOuterRows;
            for (var r = 0; r < hidden; r++)
            {
                var row = level.Rows[r];
                if (!row.AllActive)
                    continue;
                foreach (var member in row.Elements)
                {
                    // Switching the leader off and on again would only restart its animator and
                    // drop the walk to its slot; it ends up shown either way.
                    if (!ReferenceEquals(member, _leader))
                        member.SetModelActive(false);
                }
                row.AllActive = false;
            }
        }
        if (_hasLeader)
            _leader!.SetModelActive(true);
    }

    /// <summary>Keeps the leader on top: on the ground below four humans or in one level, else on the highest storey that has members.</summary>
    private void ReviseLeader()
    {
        if (!_hasLeader || _isBattleStarted)
            return;
        var leader = _leader!;
        var onBottomLevel = _humans.Count < 4 || _oneLevel;
        leader.OnRelocate(onBottomLevel, _isMovementStarted, false);
        var mover = leader.LocalMover;
        if (_oneLevel)
        {
            mover.OriginalPos = Vector3.Zero;
            leader.MoveTo(Vector3.Zero);
            return;
        }
        var y = 0f;
        if (_humans.Count >= 4)
        {
            y = _humanHeight * _levelsInUse;
            if (_levels[_levelsInUse - 1].ElementsCount == 0f)
                y -= _humanHeight;
        }
        var t = leader.Transform;
        var local = t.LocalPosition;
        t.LocalPosition = new Vector3(local.X, y, local.Z);
        var top = new Vector3(0f, y, 0f);
        mover.OriginalPos = top;
        mover.MoveTo(top, _attachmentSpeed);
    }

    private void AfterPlacements()
    {
        if (!_oneLevel)
            HideInnerRows();
        ReviseLeader();
    }

    /// <summary>A new member from the pools: the leader while there is none, else a human; fakes made and coloured.</summary>
    private PyramidElement? CreateNewElement()
    {
        PyramidElement? element;
        if (!_hasLeader)
        {
            var leader = _leaderTemplate == null ? null : PoolingExt.Pool<Leader>(_leaderTemplate);
            if (leader == null)
            {
                Log.Error($"{this.ComponentName()}no leader could be taken from the pool of '{_leaderTemplate?.Name}'");
                return null;
            }
            _leader = leader;
            _hasLeader = true;
            element = leader;
        }
        else
        {
            var human = _humanTemplate == null ? null : PoolingExt.Pool<PyramidElement>(_humanTemplate);
            if (human == null)
            {
                Log.Error($"{this.ComponentName()}no human could be taken from the pool of '{_humanTemplate?.Name}'");
                return null;
            }
            _humans.Add(human);
            element = human;
        }
        var real = element.RealObject;
        if (_createFakes && real != null)
        {
            real.CreateAllFakes();
            _realObjectsBatch?.AddElement(real);
        }
        element.SetColor(_skinColor);
        return element;
    }

    private void KillHuman(int index)
    {
        var human = _humans[index];
        if (human.IsActive)
            SpawnBlot(human);
        Release(human);
        _humans.RemoveAt(index);
    }

    private void KillLeader()
    {
        SpawnBlot(_leader!);
        RemoveLeader();
    }

    /// <summary>The stain of a killed member, on the ground under it in the skin's colour, with the member falling over it.</summary>
    private void SpawnBlot(PyramidElement member)
    {
        if (_blotEffect == null)
            return;
        var at = member.Transform.Position;
        var blot = PoolingExt.Pool<BlotEffect>(_blotEffect, new Vector3(at.X, FormationTransform.Position.Y, at.Z));
        if (blot == null)
            return;
        blot.SetColor(_skinColor);
        blot.Fall(member.Transform.Rotation, member.Transform.LossyScale.Y);
    }

    /// <summary>
    /// A member leaves the formation: back to its pool (its fakes with it), out of its row, and
    /// out of the zone batch, so a later owner of the pooled node is not told this formation's zones.
    /// </summary>
    private void Release(PyramidElement member)
    {
        member.Decommission();
        Detach(member);
        var real = member.RealObject;
        if (real != null)
            _realObjectsBatch?.RemoveElement(real);
    }

    /// <summary>The leader leaves; its row forgets it too, so no later hiding reaches a node another formation may be using.</summary>
    private void RemoveLeader()
    {
        Release(_leader!);
        _leader = null;
        _hasLeader = false;
    }

    private void Detach(PyramidElement element)
    {
        // PERF: a member stands in at most one row, the one that took it last; only a member left
        // unplaced by a one-level rebuild has no row to be found there, and then no row holds it.
        var row = element.Row;
        element.Row = null;
        if (row != null && row.Remove(element))
            return;
        foreach (var level in _levels)
        {
            if (level.DetouchElement(element))
                return;
        }
    }

    private void ClearLevels()
    {
        foreach (var level in _levels)
            level.Clear();
        _levelsInUse = 1;
    }

    /// <summary>Level height and element radius from the human's model; resizes the levels there are, or creates the first.</summary>
    private void SizeLevels()
    {
        var extents = _originalHumanBounds.Extents;
        _humanHeight = 2f * extents.Y * _humansHeightMultiplier;
        _humanRadius = (_oneLevel ? _radiusMultiplierInOneLevel : _humansRadiusMultiplier) * MathF.Max(extents.X, extents.Z);
        if (_levels.Count == 0)
        {
            AddLevel();
            return;
        }
        for (var i = 0; i < _levels.Count; i++)
            _levels[i].Resize(_humanHeight * i, _humanRadius);
    }

    private void AddLevel() => _levels.Add(new PyramidLevel(FormationTransform, _humanHeight * _levels.Count, _humanRadius));

    /// <summary>
    /// The bounds of the first mesh renderer on the human template's root or below, read off one
    /// clone taken from the template's pool and handed straight back (the pool keeps it for the
    /// first human). A template without a renderer or pool falls back to a unit-tall box.
    /// </summary>
    private Bounds MeasureHumanModel()
    {
        var fallback = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 0.5f));
        if (_humanTemplate == null)
        {
            Log.Error($"{this.ComponentName()}the skin has no human template; members are sized as a unit-tall box");
            return fallback;
        }
        var probe = PoolingExt.Pool<PyramidElement>(_humanTemplate);
        if (probe == null)
            return fallback;
        var renderer = probe.Node.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var bounds = renderer?.Bounds ?? fallback;
        probe.Decommission();
        if (renderer == null)
            Log.Warning($"{this.ComponentName()}human template '{_humanTemplate.Name}' has no mesh renderer; members are sized as a unit-tall box");
        return bounds;
    }
}
