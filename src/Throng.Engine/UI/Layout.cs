using System.Collections;
using System.Numerics;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Throng.Engine.UI;

/// <summary>
/// A child's slot in its parent's <see cref="HorizontalLayout"/>: the layout gives the child
/// <see cref="MinWidth"/> canvas units of width (a child without a slot keeps its own width).
/// </summary>
public sealed class LayoutElement : Component
{
    private float _minWidth;

    public float MinWidth
    {
        get => _minWidth;
        set
        {
            if (_minWidth == value)
                return;
            _minWidth = value;
            if (Node != null)
                Transform.Parent?.Node.GetComponent<HorizontalLayout>()?.Arrange();
        }
    }
}

/// <summary>Where a row of children sits in a layout's rectangle.</summary>
public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// What the row and column layouts share: the spacing between children and the padding at the
/// edges (either change arranges at once), and the arrangement again in every late phase while
/// enabled, so children added or switched on since are placed before the frame is drawn.
/// </summary>
public abstract class LinearLayout : Component
{
    private float _spacing;
    private float _padding;
    private Routine? _arranging;

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Arrange();
        }
    }

    /// <summary>Space kept free at the edges the children start from.</summary>
    public float Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            Arrange();
        }
    }

    /// <summary>Places the children now; nothing moves when nothing changed.</summary>
    public abstract void Arrange();

    // The loop is made once and restarted at every later enable: layouts on screens come and go.
    protected override void OnEnable()
    {
        Arrange();
        if (_arranging == null)
            _arranging = StartRoutine(ArrangeEveryFrame(), UpdatePhase.LateUpdate);
        else
            World.Scheduler.Restart(_arranging);
    }

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator ArrangeEveryFrame()
    {
        while (true)
        {
            Arrange();
            yield return null;
        }
    }
}

/// <summary>
/// Lays the active children of its node out in a row, left to right, vertically centred, with
/// <see cref="LinearLayout.Spacing"/> between them and the row placed by <see cref="Alignment"/> inside the
/// padding. It arranges at once when a child's slot changes and again in every late phase, so
/// children added or switched on since are placed before the frame is drawn; nothing moves when
/// nothing changed.
/// </summary>
public sealed class HorizontalLayout : LinearLayout
{
    private HorizontalAlignment _alignment = HorizontalAlignment.Center;

    public HorizontalAlignment Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            Arrange();
        }
    }

    /// <summary>Places the children now; the padding is kept free at the left and right edges.</summary>
    public override void Arrange()
    {
        if (Node == null)
            return;
        var own = GetComponent<RectTransform>();
        if (own == null)
            return;
        var children = Transform.Children;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = LaidOut(children[i].Node);
            if (rect == null)
                continue;
            total += WidthOf(rect);
            count++;
        }
        if (count == 0)
            return;
        total += Spacing * (count - 1);
        var width = own.Rect.Width;
        var x = _alignment switch
        {
            HorizontalAlignment.Left => Padding,
            HorizontalAlignment.Right => width - Padding - total,
            _ => (width - total) * 0.5f,
        };
        var left = new Vector2(0f, 0.5f);
        for (var i = 0; i < children.Count; i++)
        {
            var rect = LaidOut(children[i].Node);
            if (rect == null)
                continue;
            var w = WidthOf(rect);
            var size = new Vector2(w, rect.SizeDelta.Y);
            if (rect.AnchorMin != left || rect.AnchorMax != left || rect.SizeDelta != size)
                rect.Set(left, left, rect.Pivot, size, rect.AnchoredPosition);
            var pos = new Vector2(x + rect.Pivot.X * w, (rect.Pivot.Y - 0.5f) * size.Y);
            if (rect.AnchoredPosition != pos)
                rect.AnchoredPosition = pos;
            x += w + Spacing;
        }
    }

    private static RectTransform? LaidOut(Node child) => child.ActiveSelf ? child.GetComponent<RectTransform>() : null;

    private static float WidthOf(RectTransform rect)
    {
        var slot = rect.GetComponent<LayoutElement>();
        return slot != null ? slot.MinWidth : rect.Rect.Width;
    }
}

/// <summary>
/// Lays the active children of its node out in a column from the top edge down, each centred
/// across, keeping its own size, with <see cref="LinearLayout.Spacing"/> between them and <see cref="LinearLayout.Padding"/>
/// above the first. Like <see cref="HorizontalLayout"/> it arranges again in every late phase and
/// moves nothing when nothing changed, so switching a child on or off closes or opens its gap
/// before the frame is drawn.
/// </summary>
public sealed class VerticalLayout : LinearLayout
{
    /// <summary>Places the children now; the padding is kept free above the first child.</summary>
    public override void Arrange()
    {
        if (Node == null || GetComponent<RectTransform>() == null)
            return;
        var children = Transform.Children;
        var top = new Vector2(0.5f, 1f);
        var y = Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Node;
            var rect = child.ActiveSelf ? child.GetComponent<RectTransform>() : null;
            if (rect == null)
                continue;
            var height = rect.Rect.Height;
            if (rect.AnchorMin != top || rect.AnchorMax != top)
                rect.Set(top, top, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition);
            var pos = new Vector2(0f, -(y + (1f - rect.Pivot.Y) * height));
            if (rect.AnchoredPosition != pos)
                rect.AnchoredPosition = pos;
            y += height + Spacing;
        }
    }
}
