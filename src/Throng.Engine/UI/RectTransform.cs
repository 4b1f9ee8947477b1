using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>
/// The screen rectangle of a UI node, laid out inside its parent's rectangle. The anchors are
/// fractions of the parent rectangle (min and max corner); the size is the anchors' span of the
/// parent plus <see cref="SizeDelta"/>; the pivot is the fraction of the own rectangle that sits
/// at the node's local position; the anchored position is that pivot's offset from the point the
/// anchors pick in the parent (the pivot interpolated between the two anchor corners).
/// <para>
/// The node's <see cref="Transform.LocalPosition"/> stays the truth for where the node is, so code
/// may move a UI node through its transform or through <see cref="AnchoredPosition"/> alike. When
/// the parent rectangle changes, every child keeps its anchored position and the layout is
/// re-applied down the subtree at once. Units are canvas units: screen pixels divided by the
/// canvas's scale factor. Works on inactive nodes; no hooks are needed.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _anchorReference;
    private Transform? _laidOutUnder;
    private bool _laidOut;

    /// <summary>Set by a canvas on its own root rectangle: the canvas places that node, the layout does not.</summary>
    internal bool DrivenByCanvas { get; set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Relayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Relayout();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Relayout();
        }
    }

    /// <summary>Size beyond the span of the anchors: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>Offset of the pivot from the anchors' reference point in the parent rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLaidOut();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorReference;
        }
        set
        {
            EnsureLaidOut();
            if (DrivenByCanvas)
                return;
            var z = Transform.LocalPosition.Z;
            var p = _anchorReference + value;
            Transform.LocalPosition = new Vector3(p.X, p.Y, z);
        }
    }

    /// <summary>The node's local position (in the parent rectangle's plane); the same as the transform's.</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLaidOut();
            return _rect;
        }
    }

    /// <summary>Sets both anchors, the pivot and the size in one go (one re-layout).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        Relayout();
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Stretches over the whole parent rectangle (anchors at the corners, no size delta, centred).</summary>
    public void StretchToParent()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>A local point of this rectangle's plane in world units (screen pixels on an overlay canvas).</summary>
    public Vector3 TransformPoint(Vector2 local) => Transform.TransformPoint(new Vector3(local, 0f));

    /// <summary>
    /// The four corners of the rectangle in world units, counter-clockwise from the lower left.
    /// The span must hold at least four points.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
    }

    /// <summary>The rectangle of the parent this one is laid out in (a zero rectangle at the origin for none).</summary>
    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        var prt = parent?.Node.GetComponent<RectTransform>();
        return prt?.Rect ?? default;
    }

    private void EnsureLaidOut()
    {
        if (!_laidOut || !ReferenceEquals(_laidOutUnder, Transform.Parent))
            Relayout();
    }

    /// <summary>
    /// Recomputes the own rectangle from the parent's, moves the node so that its anchored
    /// position is kept, and lays out the children the same way.
    /// </summary>
    internal void Relayout()
    {
        if (Node == null)
            return;
        // The anchored position under the previous layout; a node never laid out keeps its local position as the offset.
        var local = Transform.LocalPosition;
        var anchored = _laidOut && ReferenceEquals(_laidOutUnder, Transform.Parent)
            ? new Vector2(local.X, local.Y) - _anchorReference
            : new Vector2(local.X, local.Y);

        var parent = ParentRect();
        var span = (_anchorMax - _anchorMin) * parent.Size;
        var size = span + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _anchorReference = parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        _laidOutUnder = Transform.Parent;
        _laidOut = true;

        if (!DrivenByCanvas)
        {
            var p = _anchorReference + anchored;
            if (p.X != local.X || p.Y != local.Y)
                Transform.LocalPosition = new Vector3(p.X, p.Y, local.Z);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Node.GetComponent<RectTransform>()?.Relayout();
    }
}
