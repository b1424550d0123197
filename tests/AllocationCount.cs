namespace Gorsel.Tests;

/// <summary>
/// The current thread's allocation count, for tests that a stretch of code allocates nothing. The count
/// includes the unused rest of the thread's current allocation block, and the runtime sometimes retires a
/// partly used block without any allocation: the count then jumps by up to a block (about 8 KB) at a
/// random moment. Starting from an empty block makes the count exact: a real allocation takes a new block
/// and adds only its own size.
/// </summary>
public static class AllocationCount
{
    /// <summary>Empties the thread's allocation block (by collecting) and returns the count to measure from.</summary>
    public static long Start()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes allocated on this thread since <paramref name="start"/>.</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
