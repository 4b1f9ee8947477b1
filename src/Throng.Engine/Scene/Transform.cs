using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Scene;

/// <summary>
/// The pose of a <see cref="Node"/> and its place in the hierarchy. Local position, rotation and
/// scale are relative to the parent; the world pose is derived lazily and cached until the node or
/// one of its ancestors moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World cache. Invariant: a dirty transform has only dirty descendants.
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _worldIsIdentity = true;

    internal Transform(Node node) => Node = node;

    /// <summary>Told once each time the world pose goes stale (the physics world keeps its colliders in step through it).</summary>
    internal IPoseObserver? PoseObserver { get; set; }

    public Node Node { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so parenting up to that many here allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];

    /// <summary>The top-most ancestor (the transform itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>Grows by one every time the world pose of this transform becomes stale.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The product of the scales down the hierarchy (exact when no rotated parent is scaled unevenly).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>World +z of this transform. Setting it turns the transform to look that way with world up kept up; a zero vector is ignored.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(MathUtil.Forward, Rotation);
        set
        {
            if (value.LengthSquared() > 1e-12f)
                Rotation = MathUtil.LookRotation(value, MathUtil.Up);
        }
    }

    /// <summary>World +x of this transform.</summary>
    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);

    /// <summary>World +y of this transform.</summary>
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            Matrix4x4.Invert(_localToWorld, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// Sets the world position and rotation and the local scale at once; the pose goes stale once.
    /// PERF: under no parent, or under one standing unmoved, unturned and unscaled at the world's
    /// origin (a pool's node), the world values are the local ones and are stored without the
    /// conversions through the parent's pose.
    /// </summary>
    public void SetWorldPose(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        var parent = Parent;
        if (parent == null || parent.IsWorldIdentity)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        _localScale = localScale;
        MarkDirty();
    }

    /// <summary>True when the world pose is the identity: at the origin, unturned, unscaled.</summary>
    private bool IsWorldIdentity
    {
        get
        {
            Refresh();
            return _worldIsIdentity;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = world - _localToWorld.Translation;
        var v = Vector3.Transform(d, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Rotates a direction from world to local space (scale ignored).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space, scale included, translation not.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay
    /// as they were; otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Node.Name}' under its own descendant '{parent.Node.Name}'.");
        if (parent != null && !ReferenceEquals(parent.Node.World, Node.World))
            throw new InvalidOperationException("Cannot parent a node under a node of another world.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (Parent != null)
            Parent._children.Remove(this);
        else
            Node.World.RemoveRoot(Node);

        Parent = parent;
        if (parent != null)
            parent._children.Add(this);
        else
            Node.World.AddRoot(Node);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        _dirty = false; // force the full subtree to be marked below
        MarkDirty();
        Node.RefreshActiveInHierarchy();
    }

    /// <summary>Links a node being created under its parent (no pose change, no activity change).</summary>
    internal void SetParentOnCreate(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Node.World.RemoveRoot(Node);
        }
    }

    private void MarkDirty()
    {
        if (_dirty)
            return;
        _dirty = true;
        Version++;
        PoseObserver?.OnPoseStale();
        var children = _children;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty)
            return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (Parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            Parent.Refresh();
            _localToWorld = local * Parent._localToWorld;
            _worldRotation = Quaternion.Normalize(Parent._worldRotation * _localRotation);
            _lossyScale = _localScale * Parent._lossyScale;
        }
        _worldIsIdentity = _localToWorld.IsIdentity;
        _dirty = false;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}

/// <summary>Something that must hear when a transform's world pose goes stale.</summary>
internal interface IPoseObserver
{
    void OnPoseStale();
}
