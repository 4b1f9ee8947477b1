using Throng.Engine.Mathematics;

namespace Crowds;

/// <summary>
/// The tuning of one crowd template (content data, shared by every crowd made from it).
/// <see cref="MassToSpeed"/> maps the mass to the share of the top speed (the debug option
/// MaxMoveSpeed) the crowd moves at; the turning rate of a life is drawn from
/// [<see cref="MinDirInterpolationSpeed"/>, <see cref="MaxDirInterpolationSpeed"/>] (per second).
/// </summary>
public sealed record CrowdSettings(
    int InitialMass,
    int MassLimit,
    AnimationCurve MassToSpeed,
    bool ControlledByPlayer,
    bool HasAI,
    int MaxCrowdPursuers = 2,
    bool InterpolateDirection = true,
    float MinDirInterpolationSpeed = 12f,
    float MaxDirInterpolationSpeed = 15f);
