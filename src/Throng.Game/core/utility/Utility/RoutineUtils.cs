using System;
using System.Collections;
using Throng.Engine.Timing;

namespace Utility;

/// <summary>Ready-made waiting routines; start them on a component (they end with its node).</summary>
public static class RoutineUtils
{
    /// <summary>A routine that waits <paramref name="time"/> seconds of game time, then calls <paramref name="doneCallback"/>.</summary>
    public static IEnumerator StartWaiting(float time, Action doneCallback)
    {
        if (time > 0f)
            yield return new WaitForSeconds(time);
        doneCallback();
    }

    /// <summary>
    /// A routine that, while time remains, waits <paramref name="increment"/> seconds (the last
    /// wait only as long as what is left) and calls <paramref name="incrementCallback"/> with the
    /// elapsed time (<paramref name="countUp"/>) or the remaining time; when no time remains it
    /// calls <paramref name="doneCallback"/>. An increment of zero or less waits the whole time at once.
    /// </summary>
    public static IEnumerator StartWaiting(float time, Action doneCallback, float increment, Action<float> incrementCallback, bool countUp)
    {
        var remaining = Math.Max(time, 0f);
        var step = increment > 0f ? new WaitForSeconds(increment) : null;
        while (remaining > 0f)
        {
            float wait;
            if (step != null && increment < remaining)
            {
                wait = increment;
                yield return step;
            }
            else
            {
                wait = remaining;
                yield return new WaitForSeconds(remaining);
            }
            remaining = Math.Max(remaining - wait, 0f);
            incrementCallback(countUp ? time - remaining : remaining);
        }
        doneCallback();
    }
}
