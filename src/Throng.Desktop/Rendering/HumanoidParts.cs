namespace Throng.Desktop.Rendering;

/// <summary>
/// Where the limbs of <see cref="MeshGeometry.Humanoid"/> are, shared by the geometry and the
/// vertex shader that poses it: below <see cref="LegTop"/> there are only feet and legs (left of
/// x = 0 the left ones), and farther than <see cref="ArmInner"/> from x = 0 there are only arms.
/// </summary>
internal static class HumanoidParts
{
    /// <summary>Distance of each leg's axis from x = 0.</summary>
    public const float LegX = 0.075f;

    /// <summary>Distance of each arm's axis from x = 0.</summary>
    public const float ArmX = 0.185f;

    /// <summary>Vertices lower than this belong to a leg or foot.</summary>
    public const float LegTop = 0.435f;

    /// <summary>Vertices farther than this from x = 0 belong to an arm.</summary>
    public const float ArmInner = 0.142f;

    /// <summary>Height of the hip joints the legs swing about.</summary>
    public const float HipY = 0.47f;

    /// <summary>Height of the shoulder joints the arms swing about.</summary>
    public const float ShoulderY = 0.73f;
}
