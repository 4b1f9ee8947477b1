using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's +z with +y up (left-handed view space). Gives
/// the view and projection matrices, world-to-screen projection in pixels (y upwards) and a
/// frustum test.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Screen size in pixels that projections use; the host keeps it equal to the window.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    public float Aspect => ScreenSize.Y > 0f ? ScreenSize.X / ScreenSize.Y : 1f;

    /// <summary>World to view space (row vectors: v * M).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip space, depth in [0, 1].</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Screen position of a world point: x and y in pixels from the lower-left corner, z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * ScreenSize.X, (ndcY + 1f) * 0.5f * ScreenSize.Y, view.Z);
    }

    /// <summary>The world-space ray through a screen point (pixels, y upwards).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var ndcX = screen.X / ScreenSize.X * 2f - 1f;
        var ndcY = screen.Y / ScreenSize.Y * 2f - 1f;
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dirView = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var t = Transform;
        return (t.Position, Vector3.Normalize(t.TransformDirection(dirView)));
    }

    /// <summary>False only when the box lies wholly outside one of the frustum's six planes.</summary>
    public bool IsVisible(in Bounds bounds) => Frustum.From(ViewProjectionMatrix).Intersects(bounds);

    protected override void OnEnable() => World.Rendering.AddCamera(this);

    protected override void OnDisable() => World.Rendering.RemoveCamera(this);
}

/// <summary>Six planes (normal pointing inwards, plus distance) of a view-projection volume with depth in [0, 1].</summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = l;
        _right = r;
        _bottom = b;
        _top = t;
        _near = n;
        _far = f;
    }

    public static Frustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3);
    }

    public bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        var r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.W + r >= 0f;
    }
}
