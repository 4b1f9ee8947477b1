/*
 * Builds four fixed-length waits once, at type initialisation, and exposes them beside the
 * engine's fixed-step and end-of-frame instances.
 */
using Throng.Engine.Timing;

namespace Utility;

/// <summary>Shared wait instructions, so routines do not allocate one per wait.</summary>
public static class Wait
{
    public static readonly WaitForSeconds PointOneSecond = new(0.1f);
    public static readonly WaitForSeconds QuarterOfSecond = new(0.25f);
    public static readonly WaitForSeconds HalfSecond = new(0.5f);
    public static readonly WaitForSeconds OneSecond = new(1f);
    /// <summary>
    /// Taken from the engine type's own Instance, as is the next field, so nothing is constructed
    /// here.
    /// </summary>
    public static readonly WaitForFixedStep ForFixedUpdate = WaitForFixedStep.Instance;
    public static readonly WaitForEndOfFrame ForEndOfFrame = WaitForEndOfFrame.Instance;
}
