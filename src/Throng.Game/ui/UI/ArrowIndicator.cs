using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// The marker's edge arrow for a crowd away from the user and out of sight: it sits wholly inside
/// its parent rectangle, never inside the central square of half side
/// <c>_minDistanceToParentCenter</c>, shows the crowd's mass, and its pointer turns from the
/// screen's centre toward the crowd.
/// </summary>
public sealed class ArrowIndicator : IndicatorWidget
{
    private RectTransform? _arrow;
    private Image? _arrowImage;
    private float _minDistanceToParentCenter = 200f;

    /// <summary>Scene data: the turning pointer, its tinted image and the central square's half side in canvas units.</summary>
    internal void Setup(RectTransform arrow, Image arrowImage, float minDistanceToParentCenter = 200f)
    {
        _arrow = arrow;
        _arrowImage = arrowImage;
        _minDistanceToParentCenter = minDistanceToParentCenter;
    }

    /// <summary>The pointer's turn in degrees, counter-clockwise from straight up.</summary>
    public float Angle { get; private set; }

    public float MinDistanceToParentCenter => _minDistanceToParentCenter;

    protected override Color ScoreBackground => _arrowImage?.Color ?? default;

    public override void SetColor(Color color)
    {
        if (_arrowImage != null)
            _arrowImage.Color = color;
        ShowScoreOn(color);
    }

    public override void UpdateState(Vector2 screenPoint, int score)
    {
        ShowScore(score);
        var p = ToParent(screenPoint);
        if (RectTransform != null && ParentRect != null)
        {
            var own = RectTransform.Rect;
            var parent = ParentRect.Rect;
            var w = own.Width * 0.5f;
            var h = own.Height * 0.5f;
            var bigW = parent.Width * 0.5f;
            var bigH = parent.Height * 0.5f;
            p.X = Math.Clamp(p.X, MathF.Min(w - bigW, bigW - w), MathF.Max(w - bigW, bigW - w));
            p.Y = Math.Clamp(p.Y, MathF.Min(h - bigH, bigH - h), MathF.Max(h - bigH, bigH - h));
        }
        var m = _minDistanceToParentCenter;
        if (MathF.Abs(p.X) < m && MathF.Abs(p.Y) < m)
            p = new Vector2(m * Sign(p.X), m * Sign(p.Y));
        if (RectTransform != null)
            RectTransform.AnchoredPosition = p;
        Angle = SignedAngleFromUp(p);
        if (_arrow != null)
            _arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathUtil.Deg2Rad);
    }

    /// <summary>The signed angle in degrees from (0, 1) to <paramref name="p"/>, counter-clockwise positive.</summary>
    public static float SignedAngleFromUp(Vector2 p) =>
        p == Vector2.Zero ? 0f : MathF.Atan2(-p.X, p.Y) * MathUtil.Rad2Deg;

    private static float Sign(float v) => v >= 0f ? 1f : -1f;
}
