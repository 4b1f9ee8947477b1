using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Throng.Engine.Physics;
using Throng.Engine.Scene;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The developer's collider view: wire outlines of every enabled collider of a world, drawn over
/// the scene from the main camera and through the world bend, so they sit on what they belong
/// to. Triggers are yellow, dynamic bodies green, kinematic bodies blue and static solids red.
/// Drawn between the scene and the screen text, on the main thread; reuses one point buffer.
/// </summary>
public sealed class ColliderOutlines
{
    private static readonly Color _trigger = new(255, 214, 40, 255);
    private static readonly Color _dynamic = new(90, 240, 110, 255);
    private static readonly Color _kinematic = new(70, 170, 255, 255);
    private static readonly Color _static = new(240, 80, 60, 255);

    private readonly List<Vector3> _points = new(1024);

    /// <param name="viewOffset">The camera shake the scene was drawn with, so the outlines stay on their objects.</param>
    public void Draw(World world, Vector3 viewOffset = default)
    {
        var camera = world.Rendering.MainCamera;
        var colliders = world.Physics.Colliders;
        if (camera == null || colliders.Count == 0)
            return;
        var bend = world.Rendering.WorldBend;

        // Whatever raylib has batched so far belongs to its own matrices: send it first.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlViewProjection.ToShaderUniform(GlViewProjection.WorldToClip(camera, viewOffset)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.Begin((int)DrawMode.Lines);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var color = ColorOf(c);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            _points.Clear();
            c.WorldShape.AppendOutline(_points);
            foreach (var p in _points)
            {
                var q = bend != null ? bend.TransformPosition(p) : p;
                Rlgl.Vertex3f(q.X, q.Y, q.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private static Color ColorOf(Collider c)
    {
        if (c.IsTrigger)
            return _trigger;
        var body = c.AttachedRigidbody;
        if (body == null || !body.IsActiveAndEnabled)
            return _static;
        return body.IsKinematic ? _kinematic : _dynamic;
    }
}
