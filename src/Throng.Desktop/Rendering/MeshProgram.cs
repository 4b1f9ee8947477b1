using System.Numerics;
using Raylib_cs;

namespace Throng.Desktop.Rendering;

/// <summary>
/// One compiled program of the instanced mesh shader (<see cref="InstancedShader"/>) with the
/// locations of its uniforms. The scene renderer owns one for the ground, one for the shadows, one
/// for the obstacles' boxes and cylinders and one for everything else, and the far humans' pictures
/// two more (their bake and their quads); each gets the frame's uniforms before it draws.
/// </summary>
internal sealed unsafe class MeshProgram
{
    private readonly int _worldToClip;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _skyAmbient;
    private readonly int _groundAmbient;
    private readonly int _lit;
    private readonly int _bendPivot;
    private readonly int _bendStrength;
    private readonly int _time;
    private readonly int _animated;
    private readonly int _eye;
    private readonly int _fogColor;
    private readonly int _fog;
    private readonly int _base;
    private readonly int _shadowColor;
    private readonly int _shadowHeight;
    private readonly int _project;
    private readonly int _tint;
    private readonly int _surface;
    private readonly int _shape;
    private readonly int _softness;

    private MeshProgram(Shader shader)
    {
        Shader = shader;
        _worldToClip = Raylib.GetShaderLocation(shader, "uWorldToClip");
        _lightDirection = Raylib.GetShaderLocation(shader, "uLightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "uLightColor");
        _skyAmbient = Raylib.GetShaderLocation(shader, "uSkyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(shader, "uGroundAmbient");
        _lit = Raylib.GetShaderLocation(shader, "uLit");
        _bendPivot = Raylib.GetShaderLocation(shader, "uBendPivot");
        _bendStrength = Raylib.GetShaderLocation(shader, "uBendStrength");
        _time = Raylib.GetShaderLocation(shader, "uTime");
        _animated = Raylib.GetShaderLocation(shader, "uAnimated");
        _eye = Raylib.GetShaderLocation(shader, "uEye");
        _fogColor = Raylib.GetShaderLocation(shader, "uFogColor");
        _fog = Raylib.GetShaderLocation(shader, "uFog");
        _base = Raylib.GetShaderLocation(shader, "uBase");
        _shadowColor = Raylib.GetShaderLocation(shader, "uShadowColor");
        _shadowHeight = Raylib.GetShaderLocation(shader, "uShadowHeight");
        _project = Raylib.GetShaderLocation(shader, "uProject");
        _tint = Raylib.GetShaderLocation(shader, "uTint");
        _surface = Raylib.GetShaderLocation(shader, "uSurface");
        _shape = Raylib.GetShaderLocation(shader, "uShape");
        _softness = Raylib.GetShaderLocation(shader, "uSoftness");
        ClipsLocation = Raylib.GetShaderLocation(shader, "uClips");
        Rlgl.EnableShader(shader.Id);
        HumanAnimationTextures.SetSamplers(shader);
        var atlasUnit = InstancedShader.ImpostorTextureUnit;
        Rlgl.SetUniform(Raylib.GetShaderLocation(shader, "uImpostorAtlas"), &atlasUnit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
    }

    public Shader Shader { get; }

    /// <summary>Where the bound program keeps its clip table ("uClips").</summary>
    public int ClipsLocation { get; }

    /// <summary>Compiles one kind of program; null, with raylib's log saying why, when it does not compile.</summary>
    public static MeshProgram? Compile(ProgramKind kind)
    {
        var (vertex, fragment) = kind switch
        {
            ProgramKind.Ground => (InstancedShader.Vertex(kind), InstancedShader.GroundFragment),
            ProgramKind.Shadow => (InstancedShader.Vertex(kind), InstancedShader.ShadowFragment),
            ProgramKind.Solid => (InstancedShader.Vertex(kind), InstancedShader.SolidFragment),
            ProgramKind.Impostor => (InstancedShader.ImpostorVertexShader, InstancedShader.ImpostorFragment),
            ProgramKind.ImpostorBake => (InstancedShader.ImpostorBakeVertex, InstancedShader.ImpostorBakeFragment),
            _ => (InstancedShader.Vertex(kind), InstancedShader.Fragment),
        };
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            return null;
        return new MeshProgram(shader);
    }

    /// <summary>Binds the program and sets the uniforms every draw of the frame shares.</summary>
    public void Begin(in Matrix4x4 worldToClip, in FrameLighting lighting, Vector3 eye, Vector3 bendPivot, float bendStrength, float time)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(_worldToClip, worldToClip);
        SetVector(_lightDirection, lighting.Direction);
        SetVector(_lightColor, lighting.Color);
        SetVector(_skyAmbient, lighting.SkyAmbient);
        SetVector(_groundAmbient, lighting.GroundAmbient);
        SetVector(_bendPivot, bendPivot);
        SetFloat(_bendStrength, bendStrength);
        SetFloat(_time, time);
        SetVector(_eye, eye);
        SetVector(_fogColor, lighting.FogColor);
        SetVector2(_fog, new Vector2(lighting.FogStart, lighting.FogEnd));
        SetVector2(_base, new Vector2(lighting.BaseDarkening, lighting.BaseHeight));
        var shadow = lighting.ShadowColor;
        Rlgl.SetUniform(_shadowColor, &shadow, (int)ShaderUniformDataType.Vec4, 1);
        SetFloat(_shadowHeight, FrameLighting.ShadowHeight);
        var tint = lighting.ObstacleTint;
        Rlgl.SetUniform(_tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        var surface = new Vector4(lighting.EdgeDarkening, lighting.EdgeWidth, lighting.BandStrength, lighting.BandSpacing);
        Rlgl.SetUniform(_surface, &surface, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Whether the next solids are cylinders (else boxes), for their edges.</summary>
    public void SetCylinder(bool cylinder) => SetFloat(_shape, cylinder ? 2f : 1f);

    /// <summary>Whether the next shadows are casters slid along the light onto the ground, or blobs laid flat on it.</summary>
    public void SetProjected(bool projected) => SetFloat(_project, projected ? 1f : 0f);

    /// <summary>The outer share of the next blobs' radius over which their edge fades (0: a hard edge).</summary>
    public void SetSoftness(float share) => SetFloat(_softness, share);

    /// <summary>Whether the next draws are lit (else drawn in their flat colour) and posed from the baked textures.</summary>
    public void SetShading(bool lit, bool animated)
    {
        SetFloat(_lit, lit ? 1f : 0f);
        SetFloat(_animated, animated ? 1f : 0f);
    }

    public void Unload() => Raylib.UnloadShader(Shader);

    private static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    private static void SetVector(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetVector2(int location, Vector2 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
}
