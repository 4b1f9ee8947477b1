using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.Diagnostics;
using VertexAnimation;

namespace Throng.Desktop.Rendering;

/// <summary>
/// Humans drawn in the far and distant levels of detail as impostors: one quad each, facing the
/// eye, cut out of an atlas of the near human's pictures. The atlas is baked on the GPU when the renderer
/// starts, from the baked clips: every clip (and the rest pose) at <see cref="Frames"/> times,
/// seen from <see cref="Yaws"/> directions round the human and from each of
/// <see cref="PitchDegrees"/> above it. A cell holds the figure's normal in the human's own frame
/// and its coverage, so that the picture is lit by the frame's light (turned by the human's
/// facing) and tinted by the human's colour as the mesh is. A quad picks the cell of its
/// human's clip time, of the direction the eye sees it from and of the nearest pitch, and stands
/// on the human's feet, as tall as the human.
/// PERF: a quad is 2 triangles where the far mesh is 40 and the distant one 28; a software
/// renderer sets up every triangle on its main thread, while it fills the quad's pixels on its
/// worker threads.
/// Created with the renderer after the window opens; owns its atlas and vertex buffer; a frame in
/// steady state allocates nothing.
/// </summary>
internal sealed class HumanImpostors : IDisposable
{
    /// <summary>Pictures per clip, over its length.</summary>
    public const int Frames = 16;

    /// <summary>Directions round the human, evenly spaced from its front.</summary>
    public const int Yaws = 8;

    /// <summary>Heights of the eye above the human's horizon the pictures are taken from.</summary>
    public static readonly float[] PitchDegrees = [20f, 42f];

    /// <summary>Pixels of one picture in the atlas.</summary>
    public const int CellWidth = 32;
    public const int CellHeight = 40;

    /// <summary>Room left round a clip's figure in its pictures, in the human's heights.</summary>
    public const float Margin = 0.03f;

    private readonly HumanAnimationTextures.Level _level;
    private readonly Vector4[] _extents = new Vector4[Rows * Frames];
    private readonly ImpostorQuads _quads;
    private MeshProgram? _program;
    private MeshProgram? _bake;
    private InstanceBatch? _cells;
    private RenderTexture2D _atlas;
    private bool _failed;
    private uint _vao;
    private uint _vertexBuffer;
    private int _gpuQuads;

    /// <summary>Impostors of <paramref name="level"/> (the nearest one); nothing is baked until <see cref="BakeStep"/>.</summary>
    public HumanImpostors(HumanAnimationTextures.Level level)
    {
        _level = level;
        _quads = new ImpostorQuads(level.Source, _extents);
    }

    /// <summary>Rows of pictures: one per clip the shader's table holds and one for the rest pose (the last), each in every pitch and direction.</summary>
    public static int Rows => (HumanAnimationTextures.MaxClips + 1) * PitchDegrees.Length * Yaws;

    /// <summary>The row of one clip's (<see cref="HumanAnimationTextures.MaxClips"/> for the rest pose) pictures at a pitch and a direction.</summary>
    public static int RowOf(int clip, int pitch, int yaw) => (clip * PitchDegrees.Length + pitch) * Yaws + yaw;

    /// <summary>The direction round a human (0 its front, counting towards its right) nearest to where an eye at <paramref name="toEye"/> (from the human, in its own frame: x right, z forward) sees it from.</summary>
    public static int YawOf(Vector2 toEye)
    {
        var angle = MathF.Atan2(toEye.X, toEye.Y);
        var yaw = (int)MathF.Floor(angle / MathF.Tau * Yaws + 0.5f) % Yaws;
        return yaw < 0 ? yaw + Yaws : yaw;
    }

    /// <summary>The baked pitch nearest to an eye <paramref name="elevationDegrees"/> above a human's horizon.</summary>
    public static int PitchOf(float elevationDegrees)
    {
        var best = 0;
        for (var p = 1; p < PitchDegrees.Length; p++)
        {
            if (MathF.Abs(PitchDegrees[p] - elevationDegrees) < MathF.Abs(PitchDegrees[best] - elevationDegrees))
                best = p;
        }
        return best;
    }

    public int Count => _quads.Count;

    /// <summary>
    /// The axes of a picture taken from <paramref name="yaw"/> radians round the human (from its
    /// front towards its right) and <paramref name="pitch"/> radians above it, in the human's
    /// frame: right and up on the picture (as the bake shader has them).
    /// </summary>
    public static (Vector3 Right, Vector3 Up) Axes(float yaw, float pitch)
    {
        var back = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -back));
        return (right, Vector3.Cross(-back, right));
    }

    /// <summary>The picture of a clip <paramref name="t"/> of its length in (any number; a looping clip wraps round, one that ends holds its last pose).</summary>
    public static int FrameOf(float t, bool loops)
    {
        if (loops)
            return (int)MathF.Floor((t - MathF.Floor(t)) * Frames + 0.5f) % Frames;
        return (int)MathF.Floor(Math.Clamp(t, 0f, 1f) * (Frames - 1) + 0.5f);
    }

    /// <summary>The share of its clip's length picture <paramref name="frame"/> shows.</summary>
    public static float TimeOf(int frame, bool loops) => loops ? (float)frame / Frames : (float)frame / (Frames - 1);

    /// <summary>
    /// What one picture covers, in the human's heights seen from its direction, the feet at (0, 0):
    /// left, bottom, right and top of vertex <paramref name="mesh"/> posed at picture
    /// <paramref name="frame"/> of <paramref name="clip"/> (an index past the mesh's clips: the rest
    /// pose), as the shader mixes the baked frames, with <see cref="Margin"/> round it.
    /// PERF: a quad as small as its picture's figure leaves few pixels to cut away.
    /// </summary>
    public static Vector4 ExtentOf(VertexAnimationMesh mesh, int clip, int pitch, int yaw, int frame)
    {
        var (right, up) = Axes(yaw * MathF.Tau / Yaws, PitchDegrees[pitch] * MathF.PI / 180f);
        var playing = clip < mesh.Clips.Count ? mesh.Clips[clip] : null;
        int f0 = 0, f1 = 0;
        var w = 0f;
        if (playing != null)
        {
            var f = TimeOf(frame, playing.Loop) * playing.Frames;
            f0 = Math.Min((int)MathF.Floor(f), playing.Frames - 1);
            w = Math.Clamp(f - f0, 0f, 1f);
            f1 = playing.Loop ? (f0 + 1) % playing.Frames : Math.Min(f0 + 1, playing.Frames - 1);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = playing == null ? mesh.Positions[v] : Vector3.Lerp(playing.Position.Rgb(v, f0), playing.Position.Rgb(v, f1), w);
            var seen = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
            min = Vector2.Min(min, seen);
            max = Vector2.Max(max, seen);
        }
        if (min.X > max.X)
            return new Vector4(-0.5f, 0f, 0.5f, 1f);
        return new Vector4(min.X - Margin, min.Y - Margin, max.X + Margin, max.Y + Margin);
    }

    /// <summary>The index of a picture's extent in the table the bake makes: its row's, frame after frame.</summary>
    public static int CellOf(int row, int frame) => row * Frames + frame;

    /// <summary>
    /// Bakes the next clip's pictures into the atlas (the first call also makes the atlas and
    /// the programs), until every clip and the rest pose are baked; does nothing after that, or
    /// once the driver has refused the atlas or a shader (then, with one warning, no human is
    /// drawn as an impostor). Humans of a clip not baked yet are left to the meshes.
    /// PERF: one clip a frame keeps the bake out of the start-up: a software renderer takes most
    /// of a tenth of a second over all of it.
    /// Call between frames' drawing, or before a frame draws anything (it draws into the atlas).
    /// </summary>
    public void BakeStep()
    {
        var clip = _quads.BakedClips;
        if (_failed || clip > HumanAnimationTextures.MaxClips)
            return;
        if (_bake == null && !Prepare())
            return;
        var mesh = _level.Source;
        if (clip < mesh.Clips.Count || clip == HumanAnimationTextures.MaxClips)
            BakeClip(clip);
        _quads.BakedClips = clip + 1;
        if (_quads.BakedClips > HumanAnimationTextures.MaxClips)
        {
            _bake?.Unload();
            _bake = null;
            _cells?.Dispose();
            _cells = null;
        }
    }

    private bool Prepare()
    {
        _program = MeshProgram.Compile(ProgramKind.Impostor);
        _bake = MeshProgram.Compile(ProgramKind.ImpostorBake);
        if (_program != null && _bake != null)
            _atlas = Raylib.LoadRenderTexture(Frames * CellWidth, Rows * CellHeight);
        if (_program == null || _bake == null || _atlas.Id == 0 || !Raylib.IsRenderTextureValid(_atlas) || !Rlgl.FramebufferComplete(_atlas.Id))
        {
            Log.Warning("SceneRenderer: the impostors of far humans cannot be baked (see the raylib lines above); they are drawn as meshes.");
            _failed = true;
            _program?.Unload();
            _bake?.Unload();
            _program = null;
            _bake = null;
            return false;
        }
        _cells = new InstanceBatch(_level.Mesh, PitchDegrees.Length * Yaws * Frames); // one clip's pictures
        CreateVertexArray(_quads.Capacity);
        Raylib.BeginTextureMode(_atlas);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Draws every picture of one clip (<see cref="HumanAnimationTextures.MaxClips"/>: the rest pose) into the atlas.</summary>
    private void BakeClip(int clip)
    {
        var mesh = _level.Source;
        var rest = clip >= mesh.Clips.Count;
        var loops = !rest && mesh.Clips[clip].Loop;
        var cells = _cells!;
        cells.Clear();
        for (var p = 0; p < PitchDegrees.Length; p++)
        {
            var pitch = PitchDegrees[p] * MathF.PI / 180f;
            for (var yaw = 0; yaw < Yaws; yaw++)
            {
                var row = RowOf(clip, p, yaw);
                for (var frame = 0; frame < Frames; frame++)
                {
                    var cell = CellOf(row, frame);
                    _extents[cell] = ExtentOf(mesh, clip, p, yaw, frame);
                    cells.Add(new InstanceData
                    {
                        Row0 = new Vector4(yaw * MathF.Tau / Yaws, MathF.Sin(pitch), MathF.Cos(pitch), 0f),
                        Row1 = new Vector4(Ndc(frame, Frames), Ndc(row, Rows), Ndc(frame + 1, Frames), Ndc(row + 1, Rows)),
                        Row2 = _extents[cell],
                        Animation = rest ? InstanceData.NoAnimation : new Vector3(clip, -TimeOf(frame, loops), 1f),
                    });
                }
            }
        }
        Raylib.BeginTextureMode(_atlas);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        _bake!.Begin(Matrix4x4.Identity, default, Vector3.Zero, Vector3.Zero, 0f, 0f);
        HumanAnimationTextures.Bind(_level, _bake.ClipsLocation);
        cells.Draw();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>The frame's view, before its humans are added (see <see cref="ImpostorQuads.Begin"/>).</summary>
    public void Begin(Vector3 eye, Vector3 bendPivot, float bendStrength, float now) => _quads.Begin(eye, bendPivot, bendStrength, now);

    /// <summary>Gathers one human (see <see cref="ImpostorQuads.Add"/>); false when its clip is not baked yet.</summary>
    public bool Add(in Matrix4x4 localToWorld, uint rgba8, Vector3 animation) => _quads.Add(localToWorld, rgba8, animation);

    /// <summary>
    /// Draws this frame's impostors with the frame's view and light (as <see cref="MeshProgram.Begin"/>
    /// takes them); returns the draw calls made.
    /// PERF: the quads go as one plain list of triangles: a software renderer runs an instanced
    /// draw instance by instance, which costs more than a quad's own two triangles.
    /// </summary>
    public unsafe int Draw(in Matrix4x4 worldToClip, in FrameLighting lighting, Vector3 eye, Vector3 bendPivot, float bendStrength, float time)
    {
        var count = _quads.Count;
        if (count == 0 || _program == null)
            return 0;
        _program.Begin(worldToClip, lighting, eye, bendPivot, bendStrength, time);
        if (count > _gpuQuads)
        {
            DeleteVertexArray();
            CreateVertexArray(_quads.Capacity);
        }
        Rlgl.ActiveTextureSlot(InstancedShader.ImpostorTextureUnit);
        Rlgl.EnableTexture(_atlas.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        fixed (ImpostorVertex* data = _quads.Vertices)
            Rlgl.UpdateVertexBuffer(_vertexBuffer, data, count * ImpostorQuads.VerticesPerQuad * ImpostorVertex.Size, 0);
        // A quad faces the camera whichever way it is wound.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, count * ImpostorQuads.VerticesPerQuad);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        OpenGl.Flush();
        return 1;
    }

    public void Dispose()
    {
        DeleteVertexArray();
        _cells?.Dispose();
        _bake?.Unload();
        _program?.Unload();
        if (_atlas.Id != 0)
            Raylib.UnloadRenderTexture(_atlas);
    }

    private unsafe void CreateVertexArray(int quads)
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, quads * ImpostorQuads.VerticesPerQuad * ImpostorVertex.Size, true);
        Rlgl.SetVertexAttribute(InstancedShader.PositionLocation, 3, Rlgl.FLOAT, false, ImpostorVertex.Size, 0);
        Rlgl.EnableVertexAttribute(InstancedShader.PositionLocation);
        Rlgl.SetVertexAttribute(InstancedShader.NormalLocation, 2, Rlgl.FLOAT, false, ImpostorVertex.Size, 12);
        Rlgl.EnableVertexAttribute(InstancedShader.NormalLocation);
        Rlgl.SetVertexAttribute(InstancedShader.Row0Location, 4, Rlgl.FLOAT, false, ImpostorVertex.Size, 20);
        Rlgl.EnableVertexAttribute(InstancedShader.Row0Location);
        Rlgl.SetVertexAttribute(InstancedShader.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, ImpostorVertex.Size, 36);
        Rlgl.EnableVertexAttribute(InstancedShader.ColorLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _gpuQuads = quads;
    }

    private void DeleteVertexArray()
    {
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        if (_vertexBuffer != 0)
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
        _vao = 0;
        _vertexBuffer = 0;
        _gpuQuads = 0;
    }

    private static float Ndc(int cell, int cells) => cell * 2f / cells - 1f;
}

/// <summary>One corner of an impostor as the impostor shader reads it: 40 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct ImpostorVertex
{
    public const int Size = 40;

    /// <summary>World position, before the bend.</summary>
    public Vector3 Position;

    /// <summary>Atlas texel coordinates (x from the left, y from the bottom row).</summary>
    public Vector2 Atlas;

    /// <summary>The human's right (x, z) and forward (x, z) on the ground, unit length: what turns the picture's normals into the world.</summary>
    public Vector4 Facing;

    /// <summary>RGBA8, red in the lowest byte.</summary>
    public uint Color;
}

/// <summary>
/// The CPU side of the impostors: each frame's humans as camera-facing quads, two triangles of
/// <see cref="ImpostorVertex"/> each, with the atlas picture each one shows
/// (<see cref="HumanImpostors"/>). The staging array only grows, so a steady scene allocates
/// nothing.
/// </summary>
internal sealed class ImpostorQuads
{
    public const int VerticesPerQuad = 6;

    private readonly VertexAnimationMesh _mesh;
    private readonly Vector4[] _extents;
    /// <summary>
    /// Quads the staging array holds from the start.
    /// PERF: room for a busy match's far humans up front (a quarter of a megabyte), so that the
    /// array does not grow, and allocate, the first time a match shows more of them than before.
    /// </summary>
    public const int InitialCapacity = 1024;

    private ImpostorVertex[] _vertices = new ImpostorVertex[InitialCapacity * VerticesPerQuad];
    private Vector3 _eye;
    private Vector3 _bendPivot;
    private float _bendStrength;
    private float _now;

    /// <param name="mesh">The baked human the pictures show (its clips' loops).</param>
    /// <param name="extents">What each picture covers (<see cref="HumanImpostors.ExtentOf"/>), at <see cref="HumanImpostors.CellOf"/>.</param>
    public ImpostorQuads(VertexAnimationMesh mesh, Vector4[] extents)
    {
        _mesh = mesh;
        _extents = extents;
    }

    /// <summary>Quads gathered this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Clips whose pictures are in the atlas: those below this index (the rest pose, <see cref="HumanAnimationTextures.MaxClips"/>, comes last).</summary>
    public int BakedClips { get; set; }

    /// <summary>Quads the staging array holds.</summary>
    public int Capacity => _vertices.Length / VerticesPerQuad;

    /// <summary>This frame's corners, <see cref="VerticesPerQuad"/> per quad.</summary>
    public ImpostorVertex[] Vertices => _vertices;

    /// <summary>
    /// Starts a frame seen from <paramref name="eye"/> through the world bend (pivot and strength),
    /// at game time <paramref name="now"/>; the quads of the last frame are dropped.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 bendPivot, float bendStrength, float now)
    {
        _eye = eye;
        _bendPivot = bendPivot;
        _bendStrength = bendStrength;
        _now = now;
        Count = 0;
    }

    /// <summary>
    /// Adds the quad of a human at <paramref name="localToWorld"/> (1 tall at scale 1, feet at its
    /// origin) in colour <paramref name="rgba8"/>, playing <paramref name="animation"/> (clip, start
    /// time, length; a clip below 0 or one the mesh lacks shows the rest pose): the picture of its
    /// clip's time, of the direction the eye sees it from and of the nearest baked pitch to the
    /// eye's height above its bent middle, standing on its feet and facing the eye. False, with
    /// nothing added, when its clip's pictures are not baked (<see cref="BakedClips"/>).
    /// </summary>
    public bool Add(in Matrix4x4 localToWorld, uint rgba8, Vector3 animation)
    {
        var clip = HumanAnimationTextures.MaxClips;
        var index = (int)MathF.Floor(animation.X + 0.5f);
        if (animation.X > -0.5f && index < _mesh.Clips.Count)
            clip = index;
        if (clip >= BakedClips)
            return false;

        var feet = localToWorld.Translation;
        var up = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var height = up.Length();
        var toEye = new Vector2(_eye.X - feet.X, _eye.Z - feet.Z);
        var ownRight = Flat(localToWorld.M11, localToWorld.M13);
        var ownForward = Flat(localToWorld.M31, localToWorld.M33);
        var yaw = HumanImpostors.YawOf(new Vector2(Vector2.Dot(toEye, ownRight), Vector2.Dot(toEye, ownForward)));
        var facing = new Vector4(ownRight, ownForward.X, ownForward.Y);

        var middle = feet + up * 0.5f;
        var fromPivot = new Vector2(middle.X - _bendPivot.X, middle.Z - _bendPivot.Z);
        middle.Y -= _bendStrength * fromPivot.LengthSquared();
        var toEyeFromMiddle = _eye - middle;
        var distance = toEyeFromMiddle.Length();
        var elevation = distance > 0f ? MathF.Asin(Math.Clamp(toEyeFromMiddle.Y / distance, -1f, 1f)) * 180f / MathF.PI : 90f;
        var pitch = HumanImpostors.PitchOf(elevation);
        // The quad faces the eye rather than lying in the picture's plane, so that a human at the
        // side of the picture leans with the perspective as the mesh does.
        var facingEye = distance > 0f ? toEyeFromMiddle / distance : -Vector3.UnitZ;
        var across = Vector3.Cross(Vector3.UnitY, -facingEye);
        var right = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) * height : Vector3.UnitX * height;
        var top = Vector3.Cross(-facingEye, right);

        var frame = 0;
        if (clip < _mesh.Clips.Count)
            frame = HumanImpostors.FrameOf((_now - animation.Y) / MathF.Max(animation.Z, 0.001f), _mesh.Clips[clip].Loop);

        if ((Count + 1) * VerticesPerQuad > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        var row = HumanImpostors.RowOf(clip, pitch, yaw);
        var extent = _extents[HumanImpostors.CellOf(row, frame)];
        var cell = new Vector2(frame * HumanImpostors.CellWidth, row * HumanImpostors.CellHeight);
        var v = _vertices.AsSpan(Count * VerticesPerQuad, VerticesPerQuad);
        v[0] = Corner(feet, right, top, extent, cell, facing, 0f, 0f, rgba8);
        v[1] = Corner(feet, right, top, extent, cell, facing, 1f, 0f, rgba8);
        v[2] = Corner(feet, right, top, extent, cell, facing, 1f, 1f, rgba8);
        v[3] = v[0];
        v[4] = v[2];
        v[5] = Corner(feet, right, top, extent, cell, facing, 0f, 1f, rgba8);
        Count++;
        return true;
    }

    private static ImpostorVertex Corner(Vector3 feet, Vector3 right, Vector3 up, Vector4 extent, Vector2 cell, Vector4 facing, float u, float v, uint rgba8) => new()
    {
        Facing = facing,
        Position = feet + right * float.Lerp(extent.X, extent.Z, u) + up * float.Lerp(extent.Y, extent.W, v),
        Atlas = cell + new Vector2(u * HumanImpostors.CellWidth, v * HumanImpostors.CellHeight),
        Color = rgba8,
    };

    /// <summary>A direction's ground-plane part, made unit length (zero stays zero).</summary>
    private static Vector2 Flat(float x, float z)
    {
        var d = new Vector2(x, z);
        var length = d.Length();
        return length > 1e-6f ? d / length : Vector2.Zero;
    }
}
