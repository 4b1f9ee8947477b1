using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>What a texture baker records of one vertex in one frame: position, normal and the tangent's x, y and z (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct VertInfo
{
    public const int Size = 36;

#pragma warning disable IDE1006 // the record's fields carry the names of the bakers' buffer layout
    public readonly Vector3 position;
    public readonly Vector3 normal;
    public readonly Vector3 tangent;
#pragma warning restore IDE1006

    public VertInfo(Vector3 position, Vector3 normal, Vector3 tangent)
    {
        this.position = position;
        this.normal = normal;
        this.tangent = tangent;
    }
}
