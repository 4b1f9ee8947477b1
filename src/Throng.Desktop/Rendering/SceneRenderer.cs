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
/// animator wrote ("_TexIndex", "_StartAnimTime", "_Length") or their state machine plays, in the
/// level of detail their height on the screen asks for (<see cref="FarHumanPixels"/>,
/// <see cref="DistantHumanPixels"/>); lit far and distant ones are impostors
/// (<see cref="HumanImpostors"/>), one quad each, drawn after the meshes.
/// Created after the window opens and used on the main thread between BeginDrawing and
/// EndDrawing; owns its GPU resources. A frame in steady state allocates nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly EngineColor _defaultZenith = new(0.33f, 0.55f, 0.85f);
    private static readonly EngineColor _defaultHorizon = new(0.80f, 0.88f, 0.96f);
    private static readonly int _horizonColorId = ShaderProperty.Id("_HorizonColor");
    private static readonly int _texIndexId = ShaderProperty.Id("_TexIndex");
    private static readonly int _startAnimTimeId = ShaderProperty.Id("_StartAnimTime");
    private static readonly int _lengthId = ShaderProperty.Id("_Length");

    private readonly MeshProgram? _objects;
    private readonly MeshProgram? _ground;
    private readonly MeshProgram? _solids;
    private readonly MeshProgram? _shadowProgram;
    private readonly HumanImpostors? _impostors;
    private readonly ShadowPass _shadows;
    private readonly HumanAnimationTextures _humans;
    private readonly int _firstFarSlot;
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

    /// <summary>A human drawn less tall than this many pixels is drawn in the distant level of detail.</summary>
    public const float DistantHumanPixels = 24f;

    /// <summary>The level of detail of humans under <see cref="DistantHumanPixels"/>.</summary>
    internal const int DistantLevel = 2;

    /// <summary>
    /// Lit humans from this level of detail on (under <see cref="FarHumanPixels"/>) are drawn as
    /// impostors where they are baked, and as the far and distant meshes where not.
    /// PERF: a software renderer spends its main thread on triangles; an impostor is two.
    /// </summary>
    internal const int ImpostorLevel = 1;

    private float _now;
    private Vector3 _eye;
    private Vector3 _viewForward;
    private Vector3 _bendPivot;
    private float _bendStrength;
    private float _pixelsPerUnit;
    private FrameLighting _light;

    public SceneRenderer()
    {
        _objects = MeshProgram.Compile(ProgramKind.Objects);
        _ground = MeshProgram.Compile(ProgramKind.Ground);
        _shadowProgram = MeshProgram.Compile(ProgramKind.Shadow);
        _solids = MeshProgram.Compile(ProgramKind.Solid);
        if (_solids == null)
            Log.Warning("SceneRenderer: the obstacles' shader did not compile (see the raylib lines above); boxes and cylinders are drawn plain.");
        if (_objects == null || _ground == null)
            Log.Error("SceneRenderer: the mesh shader did not compile (see the raylib lines above); 3D objects are not drawn.");
        if (_shadowProgram == null)
            Log.Error("SceneRenderer: the shadow shader did not compile (see the raylib lines above); shadows are not drawn.");

        _humans = HumanAnimationTextures.Load();
        var levels = _humans.Levels;
        var kinds = Enum.GetValues<MeshKind>();
        // One slot per mesh kind, and one more for each level of detail past the nearest.
        _firstFarSlot = kinds.Length;
        _meshes = new GpuMesh[kinds.Length + HumanAnimationTextures.MaxLevels - 1];
        _ownsMesh = new bool[_meshes.Length];
        foreach (var kind in kinds)
        {
            var baked = kind == MeshKind.Humanoid && levels.Count > 0;
            _meshes[(int)kind] = baked ? levels[0].Mesh : new GpuMesh(MeshGeometry.For(kind));
            _ownsMesh[(int)kind] = !baked;
        }
        for (var slot = _firstFarSlot; slot < _meshes.Length; slot++)
            _meshes[slot] = LevelOf(slot)?.Mesh ?? _meshes[(int)MeshKind.Humanoid];
        _batches = new InstanceBatch[_meshes.Length * _shadingCount];
        for (var slot = 0; slot < _meshes.Length; slot++)
        {
            for (var s = 0; s < _shadingCount; s++)
                _batches[slot * _shadingCount + s] = new InstanceBatch(_meshes[slot], IsPeopleSlot(slot) && s == (int)Shading.Lit ? InstanceBatch.PeopleCapacity : InstanceBatch.DefaultCapacity);
        }
        _shadows = new ShadowPass(kind => _meshes[(int)kind]) { Enabled = _shadowProgram != null };
        _impostors = levels.Count > 0 ? new HumanImpostors(levels[0]) : null;
    }

    /// <summary>Whether the ground shows the shadows of people and shapes (on unless the shadow shader failed).</summary>
    public bool Shadows
    {
        get => _shadows.Enabled;
        set => _shadows.Enabled = value && _shadowProgram != null;
    }

    /// <summary>Whether a slot draws people: the humanoid's and its farther levels', baked or not.</summary>
    private bool IsPeopleSlot(int slot) => slot == (int)MeshKind.Humanoid || slot >= _firstFarSlot;

    /// <summary>The baked level of detail a humanoid slot draws (the farthest baked one for a level past it), or null (not a humanoid slot, or nothing baked).</summary>
    private HumanAnimationTextures.Level? LevelOf(int slot)
    {
        var levels = _humans.Levels;
        if (levels.Count == 0)
            return null;
        if (slot == (int)MeshKind.Humanoid)
            return levels[0];
        return slot >= _firstFarSlot ? levels[Math.Min(slot - _firstFarSlot + 1, levels.Count - 1)] : null;
    }

    /// <summary>
    /// Draws the sky and the world's visible renderers into a <paramref name="width"/> x
    /// <paramref name="height"/> pixel target, the view shifted by <paramref name="viewOffset"/>
    /// (view space, metres; the camera shake). Visibility must be current
    /// (<see cref="RenderRegistry.UpdateVisibility"/> after the tick).
    /// </summary>
    public RenderStats Draw(World world, int width, int height, Vector3 viewOffset = default)
    {
        _impostors?.BakeStep();
        var rendering = world.Rendering;
        var horizon = HorizonOf(rendering.Sky);
        DrawSky(rendering.Sky, horizon, width, height);
        var camera = rendering.MainCamera;
        if (camera == null || _objects == null || _ground == null)
            return default;

        var prepareStart = Stopwatch.GetTimestamp();
        var view = camera.Transform;
        _eye = view.Position;
        _now = world.Clock.Time;
        _viewForward = view.Forward;
        _pixelsPerUnit = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        _light = FrameLighting.From(rendering.Sky, FrameLighting.Rgb(horizon));
        _bendPivot = rendering.WorldBend?.Pivot ?? Vector3.Zero;
        _bendStrength = rendering.WorldBend?.Strength ?? 0f;
        Collect(rendering.Renderers);
        CollectParticles(rendering.ParticleSystems);
        var prepareTicks = Stopwatch.GetTimestamp() - prepareStart;

        // The sky went through raylib's batch; it must reach the screen before the meshes do.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var worldToClip = GlViewProjection.ToShaderUniform(GlViewProjection.WorldToClip(camera, viewOffset));
        var bendPivot = _bendPivot;
        var bendStrength = _bendStrength;
        var time = world.Clock.Time;
        var lighting = _light;

        // PERF: the ground goes first and is handed to the driver at once. A software renderer
        // then fills the screen's pixels with it on its worker threads while the main thread
        // transforms and sets up the triangles of everything else, instead of doing both in turn
        // at the end of the frame. What stands on the ground is drawn over it.
        var instances = 0;
        var drawCalls = 0;
        _ground.Begin(worldToClip, lighting, _eye, bendPivot, bendStrength, time);
        DrawBatches(_ground, Shading.Ground, Solids.Included, ref instances, ref drawCalls);
        OpenGl.Flush();
        if (_shadowProgram != null && _shadows.Count > 0)
        {
            _shadowProgram.Begin(worldToClip, lighting, _eye, bendPivot, bendStrength, time);
            drawCalls += _shadows.Draw(_shadowProgram);
            OpenGl.Flush();
        }
        _objects.Begin(worldToClip, lighting, _eye, bendPivot, bendStrength, time);
        DrawBatches(_objects, Shading.Lit, _solids == null ? Solids.Included : Solids.Excluded, ref instances, ref drawCalls);
        DrawBatches(_objects, Shading.Unlit, Solids.Included, ref instances, ref drawCalls);
        if (_solids != null)
        {
            _solids.Begin(worldToClip, lighting, _eye, bendPivot, bendStrength, time);
            DrawBatches(_solids, Shading.Lit, Solids.Only, ref instances, ref drawCalls);
        }
        if (_impostors is { Count: > 0 } impostors)
        {
            drawCalls += impostors.Draw(worldToClip, lighting, _eye, bendPivot, bendStrength, time);
            instances += impostors.Count;
        }
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        var humans = _impostors?.Count ?? 0;
        for (var s = 0; s < _shadingCount; s++)
        {
            humans += _batches[(int)MeshKind.Humanoid * _shadingCount + s].Count;
            for (var slot = _firstFarSlot; slot < _meshes.Length; slot++)
                humans += _batches[slot * _shadingCount + s].Count;
        }
        return new RenderStats(instances, drawCalls, humans, prepareTicks);
    }

    /// <summary>Which batches of boxes and cylinders a <see cref="DrawBatches"/> draws.</summary>
    private enum Solids
    {
        Included,
        Excluded,
        Only,
    }

    /// <summary>Draws every non-empty batch of one shading (with the solids or without, or only them) with the bound <paramref name="program"/>.</summary>
    private void DrawBatches(MeshProgram program, Shading shading, Solids solids, ref int instances, ref int drawCalls)
    {
        for (var k = 0; k < _meshes.Length; k++)
        {
            var batch = _batches[k * _shadingCount + (int)shading];
            if (batch.Count == 0)
                continue;
            var solid = k == (int)MeshKind.Box || k == (int)MeshKind.Cylinder;
            if (solids == Solids.Excluded ? solid : solids == Solids.Only && !solid)
                continue;
            if (solid && solids == Solids.Only)
                program.SetCylinder(k == (int)MeshKind.Cylinder);
            var level = LevelOf(k);
            program.SetShading(lit: shading != Shading.Unlit, animated: level != null);
            if (level != null)
                HumanAnimationTextures.Bind(level, program.ClipsLocation);
            batch.Draw();
            // PERF: a batch of humans is thousands of small triangles; handed over at once, it is
            // filled on the worker threads while the main thread sets up the next batch.
            if (level != null)
                OpenGl.Flush();
            instances += batch.Count;
            drawCalls++;
        }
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
        _shadows.Dispose();
        _impostors?.Dispose();
        _humans.Dispose();
        _objects?.Unload();
        _ground?.Unload();
        _solids?.Unload();
        _shadowProgram?.Unload();
    }

    private void Collect(IReadOnlyList<MeshRenderer> renderers)
    {
        foreach (var b in _batches)
            b.Clear();
        _shadows.Clear();
        _impostors?.Begin(_eye, _bendPivot, _bendStrength, _now);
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
            var level = 0;
            if (mesh.Kind == MeshKind.Humanoid)
            {
                animation = AnimationOf(r, _now);
                level = LevelOfDetail(matrix, _eye, _viewForward, _pixelsPerUnit);
                if (level > 0)
                    slot = _firstFarSlot + level - 1;
            }
            if (level < ImpostorLevel || shading != Shading.Lit || _impostors?.Add(matrix, RaylibColors.ToRgba8(r.ResolvedColor), animation) != true)
                _batches[slot * _shadingCount + (int)shading].Add(InstanceData.From(matrix, r.ResolvedColor, animation));
            if (shading == Shading.Lit)
                _shadows.Add(mesh.Kind, matrix, _light.Direction, distant: level >= DistantLevel);
        }
    }

    /// <summary>
    /// The level of detail of a human at <paramref name="localToWorld"/> (1 tall at scale 1) by its
    /// height on the screen: 0 near, 1 far (under <see cref="FarHumanPixels"/>), 2 distant (under
    /// <see cref="DistantHumanPixels"/>), for an eye at <paramref name="eye"/> looking along
    /// <paramref name="viewForward"/> that draws 1 unit at depth 1 <paramref name="pixelsPerUnit"/> tall.
    /// </summary>
    internal static int LevelOfDetail(in Matrix4x4 localToWorld, Vector3 eye, Vector3 viewForward, float pixelsPerUnit)
    {
        var depth = Vector3.Dot(localToWorld.Translation - eye, viewForward);
        var pixelsAtDepth = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length() * pixelsPerUnit;
        if (pixelsAtDepth >= FarHumanPixels * depth)
            return 0;
        return pixelsAtDepth >= DistantHumanPixels * depth ? 1 : 2;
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

    /// <summary>The sky's colour at the horizon, where the fog meets it.</summary>
    private static EngineColor HorizonOf(EngineMaterial? sky) =>
        sky != null && sky.Properties.TryGetColor(_horizonColorId, out var h) ? h : _defaultHorizon;

    private static void DrawSky(EngineMaterial? sky, EngineColor horizon, int width, int height)
    {
        var zenith = sky?.Color ?? _defaultZenith;
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibColors.ToRaylib(zenith), RaylibColors.ToRaylib(horizon));
    }
}
