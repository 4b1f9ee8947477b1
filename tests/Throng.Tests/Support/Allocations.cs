namespace Throng.Tests.Support;

/// <summary>
/// Measures what a piece of steady-state work allocates on the test's thread. The runtime now and
/// then allocates a little on a thread on its own account (a method compiled again at a higher
/// tier while the work runs); that lands in one round at most, while an allocation the work makes
/// itself shows in every round, so the least of a few rounds is what the work costs.
/// </summary>
public static class Allocations
{
    private const int _rounds = 3;

    /// <summary>Managed bytes one run of <paramref name="round"/> allocates: the least of up to three runs.</summary>
    public static long OfSteady(Action round)
    {
        var least = long.MaxValue;
        for (var i = 0; i < _rounds && least != 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
