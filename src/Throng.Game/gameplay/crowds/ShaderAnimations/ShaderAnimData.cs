using Throng.Engine.Rendering;

namespace ShaderAnimations;

/// <summary>
/// One baked animation clip of the vertex-animation shader: which clip to sample, how long it
/// runs and, for a walk or a run, how fast a planted foot goes back at play rate 1
/// (<see cref="GroundSpeed"/>, for a human 1 unit tall), so that it can be played at the rate of
/// the ground under it.
/// </summary>
public sealed class ShaderAnimData
{
    internal static readonly int TexIndexId = ShaderProperty.Id("_TexIndex");
    internal static readonly int LengthId = ShaderProperty.Id("_Length");

    private readonly int _texIndex;
    private readonly float _length;

    public ShaderAnimData(string name, int texIndex, float length, float groundSpeed = 0f)
    {
        Name = name;
        _texIndex = texIndex;
        _length = length;
        GroundSpeed = groundSpeed;
    }

    public string Name { get; }

    public int TexIndex => _texIndex;

    /// <summary>Clip duration in seconds.</summary>
    public float Length => _length;

    /// <summary>Units a second a planted foot goes back at play rate 1, for a human 1 tall; 0 for a clip that does not walk.</summary>
    public float GroundSpeed { get; }

    /// <summary>Writes "_TexIndex" (as a float) and "_Length" into <paramref name="block"/>.</summary>
    public void SetupPropertyBlock(MaterialPropertyBlock block)
    {
        block.SetFloat(TexIndexId, _texIndex);
        block.SetFloat(LengthId, _length);
    }

    public override string ToString() => Name;
}
