using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Throng.Engine.Mathematics.Color;

namespace Throng.Desktop.Rendering;

/// <summary>One object's per-instance data as the shader reads it: 64 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct InstanceData
{
    public const int Size = 64;

    /// <summary>The clip of an instance that plays none.</summary>
    public static readonly Vector3 NoAnimation = new(-1f, 0f, 1f);

    /// <summary>Rows of the column-vector 3x4 affine matrix: world = (dot(Row0, p), dot(Row1, p), dot(Row2, p)).</summary>
    public Vector4 Row0;
    public Vector4 Row1;
    public Vector4 Row2;

    /// <summary>RGBA8, red in the lowest byte.</summary>
    public uint Color;

    /// <summary>The animation clip: its index (below 0 for none), the game time it started at and its length in seconds.</summary>
    public Vector3 Animation;

    public static InstanceData From(in Matrix4x4 localToWorld, EngineColor color) => From(localToWorld, color, NoAnimation);

    public static InstanceData From(in Matrix4x4 localToWorld, EngineColor color, Vector3 animation)
    {
        // The engine's matrices are row-vector (v * M): the column-vector rows are M's columns.
        return new InstanceData
        {
            Row0 = new Vector4(localToWorld.M11, localToWorld.M21, localToWorld.M31, localToWorld.M41),
            Row1 = new Vector4(localToWorld.M12, localToWorld.M22, localToWorld.M32, localToWorld.M42),
            Row2 = new Vector4(localToWorld.M13, localToWorld.M23, localToWorld.M33, localToWorld.M43),
            Color = RaylibColors.ToRgba8(color),
            Animation = animation,
        };
    }

    /// <summary>A sphere of diameter <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static InstanceData Particle(Vector3 position, float size, EngineColor color) => new()
    {
        Row0 = new Vector4(size, 0f, 0f, position.X),
        Row1 = new Vector4(0f, size, 0f, position.Y),
        Row2 = new Vector4(0f, 0f, size, position.Z),
        Color = RaylibColors.ToRgba8(color),
        Animation = NoAnimation,
    };
}

/// <summary>
/// Everything drawn with one mesh and one shading in one instanced draw call: a vertex array that
/// binds the mesh's shared buffers and the batch's own instance buffer, and the CPU-side staging
/// array the renderer fills each frame. The instance buffer lives as long as the batch and only
/// grows (doubling), so a steady scene uploads into the same buffer every frame.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>Instances a batch holds from the start unless it is made with more.</summary>
    public const int DefaultCapacity = 64;

    /// <summary>
    /// Room for the people of a busy match: what a batch of people (or their shadows) is made with.
    /// PERF: a batch that grew the first time a match showed more people than before would
    /// allocate in the middle of play; 64 KB each up front spares that.
    /// </summary>
    public const int PeopleCapacity = 1024;

    private readonly GpuMesh _mesh;
    private InstanceData[] _staging;
    private uint _vao;
    private uint _instanceBuffer;
    private int _gpuCapacity;

    public InstanceBatch(GpuMesh mesh, int capacity = DefaultCapacity)
    {
        _mesh = mesh;
        _staging = new InstanceData[capacity];
        CreateVertexArray(capacity);
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(in InstanceData instance)
    {
        if (Count == _staging.Length)
            Array.Resize(ref _staging, _staging.Length * 2);
        _staging[Count++] = instance;
    }

    /// <summary>Uploads this frame's instances and draws them; the instanced shader must be bound.</summary>
    public void Draw()
    {
        if (Count == 0)
            return;
        if (Count > _gpuCapacity)
        {
            DeleteVertexArray();
            CreateVertexArray(_staging.Length);
        }
        fixed (InstanceData* data = _staging)
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, Count * InstanceData.Size, 0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.IndexCount, null, Count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => DeleteVertexArray();

    private void CreateVertexArray(int capacity)
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _mesh.BindTo();
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Size, true);
        for (var row = 0; row < 3; row++)
        {
            var location = (uint)(InstancedShader.Row0Location + row);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceData.Size, row * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
            Rlgl.EnableVertexAttribute(location);
        }
        Rlgl.SetVertexAttribute(InstancedShader.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, InstanceData.Size, 48);
        Rlgl.SetVertexAttributeDivisor(InstancedShader.ColorLocation, 1);
        Rlgl.EnableVertexAttribute(InstancedShader.ColorLocation);
        Rlgl.SetVertexAttribute(InstancedShader.AnimationLocation, 3, Rlgl.FLOAT, false, InstanceData.Size, 52);
        Rlgl.SetVertexAttributeDivisor(InstancedShader.AnimationLocation, 1);
        Rlgl.EnableVertexAttribute(InstancedShader.AnimationLocation);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        _gpuCapacity = capacity;
    }

    private void DeleteVertexArray()
    {
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        if (_instanceBuffer != 0)
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _vao = 0;
        _instanceBuffer = 0;
        _gpuCapacity = 0;
    }
}
