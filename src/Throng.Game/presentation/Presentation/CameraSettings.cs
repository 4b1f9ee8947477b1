using System;
using System.Numerics;
using Content;
using Throng.Engine.Mathematics;

namespace Presentation;

/// <summary>
/// The follow camera's rig and curves and the world bend, from <see cref="File"/>:
/// <code>
/// { "fieldOfView": 50, "pitch": 38, "damping": 0.15, "bendStrength": 0.002,
///   "distanceInLobby": [0, 13, -11], "distanceLerpSpeed": 0.05,
///   "normalY": [[1, 11], [300, 24]], "normalZ": [[1, -9.3], [300, -20.3]],
///   "battleY": [[1, 18], [300, 30]], "battleZ": [[1, -15], [300, -25]] }
/// </code>
/// The curves map the followed crowd's mass to the offset's height (y) and distance behind (z).
/// The camera keeps the downward <c>pitch</c> (degrees) it is built with.
/// </summary>
public sealed record CameraSettings(
    float FieldOfView,
    float Pitch,
    float Damping,
    float BendStrength,
    Vector3 DistanceInLobby,
    float DistanceLerpSpeed,
    AnimationCurve NormalY,
    AnimationCurve NormalZ,
    AnimationCurve BattleY,
    AnimationCurve BattleZ)
{
    public const string File = "presentation/camera.json";

    /// <exception cref="ContentException">The file or one of its fields is missing or wrong.</exception>
    public static CameraSettings Load(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = folder.ReadJson(File);
        var fov = root.Float("fieldOfView");
        if (fov <= 1f || fov >= 179f)
            throw root.Error("fieldOfView", "must lie between 1 and 179 degrees");
        var pitch = root.Float("pitch");
        if (pitch <= 0f || pitch >= 90f)
            throw root.Error("pitch", "must lie between 0 and 90 degrees (looking down)");
        var lerp = root.Float("distanceLerpSpeed");
        if (lerp <= 0f || lerp > 1f)
            throw root.Error("distanceLerpSpeed", "must lie in (0, 1]");
        var damping = root.NonNegativeFloat("damping");
        var bend = root.NonNegativeFloat("bendStrength");
        return new CameraSettings(fov, pitch, damping, bend, root.Vector3("distanceInLobby"), lerp,
            root.Curve("normalY"), root.Curve("normalZ"), root.Curve("battleY"), root.Curve("battleZ"));
    }
}
