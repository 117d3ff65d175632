namespace Tests.Shared;

/// <summary>What a stretch of work allocates on the calling thread, for tests that hold it to nothing.</summary>
public static class Garbage
{
    /// <summary>
    /// The fewest bytes the calling thread allocated in one of up to <paramref name="rounds"/> runs of
    /// <paramref name="round"/> (given the round's number), stopping at the first that allocated none. The thread's
    /// count now and then reads a chunk high (a collection another test set off, the runtime's own work), so one
    /// reading cannot hold a test to 0 bytes; garbage the work itself makes shows in every round.
    /// </summary>
    public static long LeastOf(int rounds, Action<int> round)
    {
        ArgumentNullException.ThrowIfNull(round);
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
