using System.Numerics;
using Raylib_cs;

namespace Throng.Desktop.Rendering;

/// <summary>
/// One compiled program of the instanced mesh shader (<see cref="InstancedShader"/>) with the
/// locations of its uniforms. The scene renderer owns two, one for the ground and one for
/// everything else, and sets the frame's uniforms on each before drawing with it.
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
        ClipsLocation = Raylib.GetShaderLocation(shader, "uClips");
        Rlgl.EnableShader(shader.Id);
        HumanAnimationTextures.SetSamplers(shader);
        Rlgl.DisableShader();
    }

    public Shader Shader { get; }

    /// <summary>Where the bound program keeps its clip table ("uClips").</summary>
    public int ClipsLocation { get; }

    /// <summary>Compiles the ground's program or the other one; null, with raylib's log saying why, when it does not compile.</summary>
    public static MeshProgram? Compile(bool ground)
    {
        var shader = Raylib.LoadShaderFromMemory(InstancedShader.Vertex(ground), ground ? InstancedShader.GroundFragment : InstancedShader.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            return null;
        return new MeshProgram(shader);
    }

    /// <summary>Binds the program and sets the uniforms every draw of the frame shares.</summary>
    public void Begin(in Matrix4x4 worldToClip, in FrameLighting lighting, Vector3 bendPivot, float bendStrength, float time)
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
    }

    /// <summary>Whether the next draws are lit (else drawn in their flat colour) and posed from the baked textures.</summary>
    public void SetShading(bool lit, bool animated)
    {
        SetFloat(_lit, lit ? 1f : 0f);
        SetFloat(_animated, animated ? 1f : 0f);
    }

    public void Unload() => Raylib.UnloadShader(Shader);

    private static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    private static void SetVector(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
}

/// <summary>The scene's one directional light and its sky and ground ambient, in linear RGB.</summary>
internal readonly record struct FrameLighting(Vector3 Direction, Vector3 Color, Vector3 SkyAmbient, Vector3 GroundAmbient);
