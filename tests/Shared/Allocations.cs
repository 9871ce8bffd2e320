namespace SevenTails.Tests;

/// <summary>
/// What a piece of work allocates on this thread. The runtime's per-thread counter now and then
/// moves by a few kilobytes the thread never asked for: seen with the test classes running side by
/// side on a two-core machine, once in some thousands of frames, at any point of a frame (inside
/// drawing a picture, which allocates nothing). Work that allocates does so each time it runs, so
/// the least of a few measures is what the work itself allocates.
/// </summary>
static class Allocations
{
    public static long Least(Action work, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
