namespace TQ.Battle.Tests;

/// <summary>What a piece of work allocates on the calling thread, as the least over several runs: the runtime
/// allocates on a thread now and then for its own reasons (a table built lazily, a timer's callback), and a run
/// that caught such a moment says nothing about the work. Work that allocates does so in every run.</summary>
public static class LeastAllocation
{
    public static long Of(Action work, int runs = 5)
    {
        long least = long.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
