using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Throng.Engine.Diagnostics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using EngineColor = Throng.Engine.Mathematics.Color;
using EngineMaterial = Throng.Engine.Rendering.Material;

namespace Throng.Desktop.Rendering;

/// <summary>
/// What one frame drew: every instance, the draw calls, the humanoids among the instances, and the
/// time (Stopwatch ticks) the renderer spent gathering and packing them before drawing.
/// </summary>
public readonly record struct RenderStats(int Instances, int DrawCalls, int Humans, long PrepareTicks);

/// <summary>
/// Draws a world's render model: the sky backdrop, then every visible <see cref="MeshRenderer"/>
/// and every live particle from the main camera, through the world bend when one is active,
/// grouped by (mesh kind, shading) into one instanced draw call per group. Renderers whose node
/// is inactive have left the registry and are not drawn. Humanoids are the baked human
/// (<see cref="HumanAnimationTextures"/>), posed by the shader from the clip their shader
/// animator wrote ("_TexIndex", "_StartAnimTime", "_Length") or their state machine plays; one
/// less than <see cref="FarHumanPixels"/> tall on the screen is drawn in the far level of detail.
/// Created after the window opens and used on the main thread between BeginDrawing and
/// EndDrawing; owns its GPU resources. A frame in steady state allocates nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly EngineColor _defaultZenith = new(0.33f, 0.55f, 0.85f);
    private static readonly EngineColor _defaultHorizon = new(0.80f, 0.88f, 0.96f);
    private static readonly int _horizonColorId = ShaderProperty.Id("_HorizonColor");
    private static readonly int _texIndexId = ShaderProperty.Id("_TexIndex");
    private static readonly int _startAnimTimeId = ShaderProperty.Id("_StartAnimTime");
    private static readonly int _lengthId = ShaderProperty.Id("_Length");
    private static readonly Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.4f));

    private readonly Shader _shader;
    private readonly bool _shaderReady;
    private readonly int _worldToClipLoc;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _skyAmbientLoc;
    private readonly int _groundAmbientLoc;
    private readonly int _litLoc;
    private readonly int _groundLoc;
    private readonly int _bendPivotLoc;
    private readonly int _bendStrengthLoc;
    private readonly int _timeLoc;
    private readonly int _animatedLoc;
    private readonly int _clipsLoc;
    private readonly HumanAnimationTextures _humans;
    private readonly int _farHumanSlot;
    private readonly GpuMesh[] _meshes;
    private readonly bool[] _ownsMesh;
    private readonly InstanceBatch[] _batches;
    private readonly HashSet<string> _warnedShaders = new(StringComparer.Ordinal);
    private EngineMaterial? _lastMaterial;
    private string? _lastShaderName;
    private Shading _lastShading;

    private enum Shading
    {
        Lit,
        Unlit,

        /// <summary>Lit, with a faint world-space tile pattern so that movement over open ground reads.</summary>
        Ground,
    }

    private const int _shadingCount = 3;

    /// <summary>A human drawn less tall than this many pixels is drawn in the far level of detail.</summary>
    public const float FarHumanPixels = 40f;

    private float _now;
    private Vector3 _eye;
    private Vector3 _viewForward;
    private float _pixelsPerUnit;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(InstancedShader.Vertex, InstancedShader.Fragment);
        _shaderReady = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderReady)
            Log.Error("SceneRenderer: the mesh shader did not compile (see the raylib lines above); 3D objects are not drawn.");
        _worldToClipLoc = Raylib.GetShaderLocation(_shader, "uWorldToClip");
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "uLightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "uLightColor");
        _skyAmbientLoc = Raylib.GetShaderLocation(_shader, "uSkyAmbient");
        _groundAmbientLoc = Raylib.GetShaderLocation(_shader, "uGroundAmbient");
        _litLoc = Raylib.GetShaderLocation(_shader, "uLit");
        _groundLoc = Raylib.GetShaderLocation(_shader, "uGround");
        _bendPivotLoc = Raylib.GetShaderLocation(_shader, "uBendPivot");
        _bendStrengthLoc = Raylib.GetShaderLocation(_shader, "uBendStrength");
        _timeLoc = Raylib.GetShaderLocation(_shader, "uTime");
        _animatedLoc = Raylib.GetShaderLocation(_shader, "uAnimated");
        _clipsLoc = Raylib.GetShaderLocation(_shader, "uClips");
        Rlgl.EnableShader(_shader.Id);
        HumanAnimationTextures.SetSamplers(_shader);
        Rlgl.DisableShader();

        _humans = HumanAnimationTextures.Load();
        var levels = _humans.Levels;
        var kinds = Enum.GetValues<MeshKind>();
        // One slot per mesh kind, and one more for far humans.
        _farHumanSlot = kinds.Length;
        _meshes = new GpuMesh[kinds.Length + 1];
        _ownsMesh = new bool[_meshes.Length];
        foreach (var kind in kinds)
        {
            var baked = kind == MeshKind.Humanoid && levels.Count > 0;
            _meshes[(int)kind] = baked ? levels[0].Mesh : new GpuMesh(MeshGeometry.For(kind));
            _ownsMesh[(int)kind] = !baked;
        }
        _meshes[_farHumanSlot] = levels.Count > 1 ? levels[1].Mesh : _meshes[(int)MeshKind.Humanoid];
        _batches = new InstanceBatch[_meshes.Length * _shadingCount];
        for (var slot = 0; slot < _meshes.Length; slot++)
        {
            for (var s = 0; s < _shadingCount; s++)
                _batches[slot * _shadingCount + s] = new InstanceBatch(_meshes[slot]);
        }
    }

    /// <summary>The baked level of detail a humanoid slot draws, or null (not a humanoid slot, or nothing baked).</summary>
    private HumanAnimationTextures.Level? LevelOf(int slot)
    {
        var levels = _humans.Levels;
        if (slot == (int)MeshKind.Humanoid && levels.Count > 0)
            return levels[0];
        return slot == _farHumanSlot && levels.Count > 0 ? levels[^1] : null;
    }

    /// <summary>
    /// Draws the sky and the world's visible renderers into a <paramref name="width"/> x
    /// <paramref name="height"/> pixel target, the view shifted by <paramref name="viewOffset"/>
    /// (view space, metres; the camera shake). Visibility must be current
    /// (<see cref="RenderRegistry.UpdateVisibility"/> after the tick).
    /// </summary>
    public RenderStats Draw(World world, int width, int height, Vector3 viewOffset = default)
    {
        var rendering = world.Rendering;
        DrawSky(rendering.Sky, width, height);
        var camera = rendering.MainCamera;
        if (camera == null || !_shaderReady)
            return default;

        var prepareStart = Stopwatch.GetTimestamp();
        var view = camera.Transform;
        _eye = view.Position;
        _now = world.Clock.Time;
        _viewForward = view.Forward;
        _pixelsPerUnit = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        Collect(rendering.Renderers);
        CollectParticles(rendering.ParticleSystems);
        var prepareTicks = Stopwatch.GetTimestamp() - prepareStart;

        // The sky went through raylib's batch; it must reach the screen before the meshes do.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_worldToClipLoc, GlViewProjection.ToShaderUniform(GlViewProjection.WorldToClip(camera, viewOffset)));
        SetVector(_lightDirectionLoc, _lightDirection);
        SetVector(_lightColorLoc, new Vector3(0.75f, 0.72f, 0.66f));
        SetVector(_skyAmbientLoc, new Vector3(0.45f, 0.48f, 0.55f));
        SetVector(_groundAmbientLoc, new Vector3(0.28f, 0.26f, 0.24f));
        var bend = rendering.WorldBend;
        var bendStrength = bend?.Strength ?? 0f;
        SetVector(_bendPivotLoc, bend?.Pivot ?? Vector3.Zero);
        Rlgl.SetUniform(_bendStrengthLoc, &bendStrength, (int)ShaderUniformDataType.Float, 1);
        var time = world.Clock.Time;
        Rlgl.SetUniform(_timeLoc, &time, (int)ShaderUniformDataType.Float, 1);

        var instances = 0;
        var drawCalls = 0;
        for (var s = 0; s < _shadingCount; s++)
        {
            var lit = s == (int)Shading.Unlit ? 0f : 1f;
            var ground = s == (int)Shading.Ground ? 1f : 0f;
            Rlgl.SetUniform(_litLoc, &lit, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(_groundLoc, &ground, (int)ShaderUniformDataType.Float, 1);
            for (var k = 0; k < _meshes.Length; k++)
            {
                var batch = _batches[k * _shadingCount + s];
                if (batch.Count == 0)
                    continue;
                var level = LevelOf(k);
                var animated = level != null ? 1f : 0f;
                Rlgl.SetUniform(_animatedLoc, &animated, (int)ShaderUniformDataType.Float, 1);
                if (level != null)
                    HumanAnimationTextures.Bind(level, _clipsLoc);
                batch.Draw();
                instances += batch.Count;
                drawCalls++;
            }
        }
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        var humans = 0;
        for (var s = 0; s < _shadingCount; s++)
            humans += _batches[(int)MeshKind.Humanoid * _shadingCount + s].Count + _batches[_farHumanSlot * _shadingCount + s].Count;
        return new RenderStats(instances, drawCalls, humans, prepareTicks);
    }

    public void Dispose()
    {
        foreach (var b in _batches)
            b.Dispose();
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (_ownsMesh[i])
                _meshes[i].Dispose();
        }
        _humans.Dispose();
        if (_shaderReady)
            Raylib.UnloadShader(_shader);
    }

    private void Collect(IReadOnlyList<MeshRenderer> renderers)
    {
        foreach (var b in _batches)
            b.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (!r.IsVisible || mesh == null)
                continue;
            var shading = ShadingOf(r.SharedMaterial);
            var matrix = r.Transform.LocalToWorldMatrix;
            var slot = (int)mesh.Kind;
            var animation = InstanceData.NoAnimation;
            if (mesh.Kind == MeshKind.Humanoid)
            {
                animation = AnimationOf(r, _now);
                if (IsFar(matrix))
                    slot = _farHumanSlot;
            }
            _batches[slot * _shadingCount + (int)shading].Add(InstanceData.From(matrix, r.ResolvedColor, animation));
        }
    }

    /// <summary>Whether a human at <paramref name="localToWorld"/> (1 tall at scale 1) stands less than <see cref="FarHumanPixels"/> tall on the screen.</summary>
    private bool IsFar(in Matrix4x4 localToWorld)
    {
        var depth = Vector3.Dot(localToWorld.Translation - _eye, _viewForward);
        var height = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        return height * _pixelsPerUnit < FarHumanPixels * depth;
    }

    /// <summary>The clip a humanoid renderer plays: the one its shader animator wrote, else its state machine's, else none.</summary>
    internal static Vector3 AnimationOf(MeshRenderer renderer, float now)
    {
        var fromBlock = AnimationOf(renderer.PropertyBlock);
        if (fromBlock.X >= 0f || renderer.Animator is not { } animator || !animator.TryGetClip(out var clip, out var time, out var length))
            return fromBlock;
        return new Vector3(clip, now - time, length);
    }

    /// <summary>The clip a shader animator wrote into a renderer's block, or none.</summary>
    internal static Vector3 AnimationOf(MaterialPropertyBlock block)
    {
        if (!block.TryGetFloat(_texIndexId, out var clip))
            return InstanceData.NoAnimation;
        var length = block.TryGetFloat(_lengthId, out var l) && l > 0f ? l : 1f;
        return new Vector3(clip, block.GetFloat(_startAnimTimeId), length);
    }

    /// <summary>Every live particle as a lit sphere in its system's colour, shrinking over its life.</summary>
    private void CollectParticles(IReadOnlyList<ParticleSystem> systems)
    {
        var spheres = _batches[(int)MeshKind.Sphere * _shadingCount + (int)Shading.Lit];
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            var color = system.StartColor;
            foreach (ref readonly var p in system.Particles)
            {
                var size = p.Lifetime > 0f ? p.Size * (1f - p.Age / p.Lifetime) : 0f;
                if (size > 0f)
                    spheres.Add(InstanceData.Particle(p.Position, size, color));
            }
        }
    }

    private Shading ShadingOf(EngineMaterial? material)
    {
        if (material == null)
            return Shading.Lit;
        // PERF: neighbouring renderers mostly share a material; skip the name test for a repeat.
        var name = material.Shader;
        if (ReferenceEquals(material, _lastMaterial) && ReferenceEquals(name, _lastShaderName))
            return _lastShading;
        var shading = name switch
        {
            "Unlit" => Shading.Unlit,
            "Ground" => Shading.Ground,
            "Lit" or "VertexAnimation" => Shading.Lit,
            _ => UnknownShader(name),
        };
        _lastMaterial = material;
        _lastShaderName = name;
        _lastShading = shading;
        return shading;
    }

    private Shading UnknownShader(string name)
    {
        if (_warnedShaders.Add(name))
            Log.Warning($"SceneRenderer: no desktop shader named '{name}'; drawing it lit.");
        return Shading.Lit;
    }

    private static void DrawSky(EngineMaterial? sky, int width, int height)
    {
        var zenith = sky?.Color ?? _defaultZenith;
        var horizon = _defaultHorizon;
        if (sky != null && sky.Properties.TryGetColor(_horizonColorId, out var h))
            horizon = h;
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibColors.ToRaylib(zenith), RaylibColors.ToRaylib(horizon));
    }

    private static void SetVector(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
}
