using System.Collections;
using Throng.Engine.Scene;

namespace Throng.Engine.Timing;

/// <summary>A running iterator resumed by the <see cref="Scheduler"/>; the handle lets its starter stop it.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator body, UpdatePhase homePhase, Component? owner)
    {
        Body = body;
        HomePhase = homePhase;
        CurrentPhase = homePhase;
        Owner = owner;
    }

    internal IEnumerator Body { get; }
    internal UpdatePhase HomePhase { get; }
    internal UpdatePhase CurrentPhase { get; set; }
    internal Component? Owner { get; }
    internal double ResumeAtGameTime { get; set; } = double.NegativeInfinity;
    internal double ResumeAtRealTime { get; set; } = double.NegativeInfinity;

    /// <summary>The run of its phase a restarted routine waits for (its phase's runs are counted from 1).</summary>
    internal int NotBeforeRun { get; set; }

    /// <summary>False once the routine has finished, failed or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
