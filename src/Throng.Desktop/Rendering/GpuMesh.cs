using System;
using Raylib_cs;

namespace Throng.Desktop.Rendering;

/// <summary>A built-in shape's vertex and index buffers on the GPU, shared by every batch that draws it.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int _vertexStride = MeshGeometry.FloatsPerVertex * sizeof(float);

    private readonly uint _vertexBuffer;
    private readonly uint _indexBuffer;

    public GpuMesh(MeshGeometry geometry)
    {
        // No vertex array may be bound while the index buffer is created, or it would capture it.
        Rlgl.DisableVertexArray();
        fixed (float* v = geometry.Vertices)
            _vertexBuffer = Rlgl.LoadVertexBuffer(v, geometry.Vertices.Length * sizeof(float), false);
        fixed (ushort* i = geometry.Indices)
            _indexBuffer = Rlgl.LoadVertexBufferElement(i, geometry.Indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        IndexCount = geometry.Indices.Length;
    }

    public int IndexCount { get; }

    /// <summary>Binds the buffers and the position and normal attributes into the vertex array being set up.</summary>
    public void BindTo()
    {
        Rlgl.EnableVertexBuffer(_vertexBuffer);
        Rlgl.SetVertexAttribute(InstancedShader.PositionLocation, 3, Rlgl.FLOAT, false, _vertexStride, 0);
        Rlgl.EnableVertexAttribute(InstancedShader.PositionLocation);
        Rlgl.SetVertexAttribute(InstancedShader.NormalLocation, 3, Rlgl.FLOAT, false, _vertexStride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(InstancedShader.NormalLocation);
        Rlgl.EnableVertexBufferElement(_indexBuffer);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
    }
}
