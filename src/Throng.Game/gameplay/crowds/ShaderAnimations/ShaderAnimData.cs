using Throng.Engine.Rendering;

namespace ShaderAnimations;

/// <summary>One baked animation clip of the vertex-animation shader: which clip to sample and how long it runs.</summary>
public sealed class ShaderAnimData
{
    internal static readonly int TexIndexId = ShaderProperty.Id("_TexIndex");
    internal static readonly int LengthId = ShaderProperty.Id("_Length");

    private readonly int _texIndex;
    private readonly float _length;

    public ShaderAnimData(string name, int texIndex, float length)
    {
        Name = name;
        _texIndex = texIndex;
        _length = length;
    }

    public string Name { get; }

    public int TexIndex => _texIndex;

    /// <summary>Clip duration in seconds.</summary>
    public float Length => _length;

    /// <summary>Writes "_TexIndex" (as a float) and "_Length" into <paramref name="block"/>.</summary>
    public void SetupPropertyBlock(MaterialPropertyBlock block)
    {
        block.SetFloat(TexIndexId, _texIndex);
        block.SetFloat(LengthId, _length);
    }

    public override string ToString() => Name;
}
