/*
 * Draws a pose into a texture and reads it back, so that shader results can be compared as plain
 * numbers. The constructor compiles the shader once, and every call of Run reuses it and its
 * uniform locations. Run makes a float target one pixel wide per vertex and one pixel high per
 * time, has Pass fill it once for positions and once for normals, then frees it. Dispose releases
 * the shader, so it comes after the last Run.
 */
using System;
using System.Numerics;
using Raylib_cs;

namespace Throng.Desktop.Rendering;

/// <summary>
/// Runs the instanced shader's own pose function (<see cref="InstancedShader.PoseFunction"/>) on
/// the GPU and reads what it computes: a fragment shader evaluates vertex x at time y into a
/// 32-bit float target, position and normal in two passes. Used by the pose check to hold the
/// shader to the model's CPU skinning. Needs an open window; main thread only.
/// </summary>
internal sealed unsafe class PoseProbe : IDisposable
{
    /// <summary>Times one probe can take.</summary>
    public const int MaxTimes = 32;

    /// <summary>
    /// The length of uProbeTimes must equal MaxTimes, as Pass uploads that many floats. Pixel
    /// centres lie at .5 and ivec2 truncates, so the pixel at (5.5, 2.5) evaluates vertex 5 at time
    /// 2. A vertex that clipPose declines reads back as a zero vector.
    /// </summary>
    private const string _fragment = """
        #version 330
        out vec4 finalColor;
        uniform vec3 uProbeClip;
        uniform float uProbeTimes[32];
        uniform float uProbeNormals;

        {0}

        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec3 p;
            vec3 n;
            bool posed = clipPose(at.x, uProbeClip, uProbeTimes[at.y], p, n);
            finalColor = posed ? vec4(uProbeNormals > 0.5 ? n : p, 1.0) : vec4(0.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _clipLoc;
    private readonly int _timesLoc;
    private readonly int _normalsLoc;
    private readonly int _clipsLoc;

    public PoseProbe()
    {
        // Replace is used because string.Format would trip over the GLSL's own braces.
        _shader = Raylib.LoadShaderFromMemory(null, _fragment.Replace("{0}", InstancedShader.PoseFunction, StringComparison.Ordinal));
        // Raylib hands back its default shader when compiling fails, so testing for id 0 alone
        // would miss that.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the pose probe's shader did not compile (see the raylib lines above)");
        _clipLoc = Raylib.GetShaderLocation(_shader, "uProbeClip");
        _timesLoc = Raylib.GetShaderLocation(_shader, "uProbeTimes");
        _normalsLoc = Raylib.GetShaderLocation(_shader, "uProbeNormals");
        _clipsLoc = Raylib.GetShaderLocation(_shader, "uClips");
        // Sampler uniforms are written to the bound program, hence the enable around the call.
        Rlgl.EnableShader(_shader.Id);
        HumanAnimationTextures.SetSamplers(_shader);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The pose the shader gives every vertex of <paramref name="level"/> playing clip
    /// <paramref name="clip"/> (started at time 0, <paramref name="length"/> seconds long) at each
    /// of <paramref name="times"/>: [time][vertex] positions and normals.
    /// </summary>
    public (Vector3[][] Positions, Vector3[][] Normals) Run(HumanAnimationTextures.Level level, int clip, float length, ReadOnlySpan<float> times)
    {
        if (times.Length is 0 or > MaxTimes)
            throw new ArgumentOutOfRangeException(nameof(times), $"between 1 and {MaxTimes} times");
        var width = level.VertexCount;
        var texture = Rlgl.LoadTexture(null, width, times.Length, PixelFormat.UncompressedR32G32B32A32, 1);
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
            throw new InvalidOperationException("the driver cannot draw into a 32-bit float texture");
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = times.Length, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 },
        };
        // Pass uploads MaxTimes floats whatever the count, so a shorter array would be read past
        // its end. The spare entries stay 0 and have no row that reads them.
        var padded = new float[MaxTimes];
        times.CopyTo(padded);
        try
        {
            var positions = Pass(target, level, clip, length, padded, times.Length, normals: false);
            var normals = Pass(target, level, clip, length, padded, times.Length, normals: true);
            return (positions, normals);
        }
        finally
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
        }
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    private Vector3[][] Pass(RenderTexture2D target, HumanAnimationTextures.Level level, int clip, float length, float[] times, int count, bool normals)
    {
        Raylib.BeginTextureMode(target);
        // The texture was created without data, and raylib's alpha blending keeps the old pixel
        // wherever the shader outputs alpha 0, so those pixels need this clear to be zero.
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginShaderMode(_shader);
        // Clip, start time and length, in the order SceneRenderer.AnimationOf uses.
        var probeClip = new Vector3(clip, 0f, length);
        Raylib.SetShaderValue(_shader, _clipLoc, probeClip, ShaderUniformDataType.Vec3);
        // Rlgl.SetUniform writes to the bound program, which SetShaderValue has just bound;
        // BeginShaderMode only selects the shader for the batch.
        fixed (float* t = times)
            Rlgl.SetUniform(_timesLoc, t, (int)ShaderUniformDataType.Float, MaxTimes);
        var flag = normals ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _normalsLoc, flag, ShaderUniformDataType.Float);
        HumanAnimationTextures.Bind(level, _clipsLoc);
        Raylib.DrawRectangle(0, 0, target.Texture.Width, target.Texture.Height, Color.White);
        // The rectangle is only queued until here, so the uniforms and textures must be in place
        // before this call.
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        var width = target.Texture.Width;
        var pixels = (float*)Rlgl.ReadTexturePixels(target.Texture.Id, width, count, PixelFormat.UncompressedR32G32B32A32);
        try
        {
            var result = new Vector3[count][];
            for (var y = 0; y < count; y++)
            {
                result[y] = new Vector3[width];
                for (var x = 0; x < width; x++)
                {
                    // Four floats per pixel, row by row: with width 100, vertex 5 at time 2 starts
                    // at float (2 * 100 + 5) * 4 = 820.
                    var p = pixels + (y * width + x) * 4;
                    result[y][x] = new Vector3(p[0], p[1], p[2]);
                }
            }
            return result;
        }
        finally
        {
            // Raylib allocated the pixels natively, so the garbage collector won't free them.
            Raylib.MemFree(pixels);
        }
    }
}
