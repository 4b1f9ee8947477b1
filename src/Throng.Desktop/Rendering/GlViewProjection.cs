using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The world-to-clip matrix the desktop shaders use, from an engine camera.
/// <para>
/// The engine's world and view space are left-handed (x right, y up, z forward) and its
/// projection gives depth in [0, 1]. OpenGL's clip space has x right, y up and depth in [-1, 1]
/// growing away from the eye, so the engine's left-handed matrices already put world +x on the
/// right of the screen when looking along +z; only the depth range is remapped. No axis is
/// mirrored, so the winding of a triangle is the same on screen as the engine sees it: front faces
/// are counter-clockwise on screen (OpenGL's default front face, culled as raylib sets it up), which
/// in the engine's left-handed numbers means cross(b - a, c - a) points into the surface. The mesh
/// builder winds every triangle that way.
/// </para>
/// </summary>
public static class GlViewProjection
{
    /// <summary>z' = 2z - w: maps depth [0, w] to OpenGL's [-w, w].</summary>
    private static readonly Matrix4x4 _depthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>World to OpenGL clip space in System.Numerics' row-vector form (clip = v * M).</summary>
    public static Matrix4x4 WorldToClip(Camera camera) => WorldToClip(camera.ViewMatrix, camera.ProjectionMatrix);

    /// <summary>World to clip space with the view shifted by <paramref name="viewOffset"/> (view space: x right, y up; the camera shake).</summary>
    public static Matrix4x4 WorldToClip(Camera camera, Vector3 viewOffset) =>
        viewOffset == Vector3.Zero ? WorldToClip(camera) : WorldToClip(camera.ViewMatrix * Matrix4x4.CreateTranslation(viewOffset), camera.ProjectionMatrix);

    /// <summary>World to OpenGL clip space from a left-handed view and a depth-[0, 1] projection.</summary>
    public static Matrix4x4 WorldToClip(in Matrix4x4 view, in Matrix4x4 projection) => view * projection * _depthToGl;

    /// <summary>
    /// The matrix to hand to <c>Rlgl.SetUniformMatrix</c> so that GLSL's <c>uniform * vec4(p, 1)</c>
    /// gives the same clip position as <c>v * worldToClip</c>: the binding uploads the matrix element
    /// for element (row i, column j stays row i, column j) and GLSL multiplies column vectors, so a
    /// row-vector matrix goes up transposed.
    /// </summary>
    public static Matrix4x4 ToShaderUniform(in Matrix4x4 worldToClip) => Matrix4x4.Transpose(worldToClip);
}
