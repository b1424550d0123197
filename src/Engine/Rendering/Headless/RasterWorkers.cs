using System.Runtime.ExceptionServices;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>One draw's rasterisation split into bands of rows; bands never share a pixel.</summary>
internal interface IBandJob
{
    /// <summary>Rasterises band <paramref name="band"/>; <paramref name="worker"/> (0 to <see cref="RasterWorkers.Count"/> − 1) names the caller's scratch buffers.</summary>
    void RunBand(int band, int worker);
}

/// <summary>
/// The threads the CPU renderer rasterises on: the calling (main) thread and up to <see cref="Count"/> − 1 helpers
/// started on first use, which take bands of a job in turn until none is left. A job returns when every band is done,
/// so draws stay in order and each pixel sees its triangles in order. Dispatching allocates nothing. A job started
/// while another runs (a second renderer on another thread) runs on its caller alone.
/// </summary>
internal static class RasterWorkers
{
    /// <summary>Threads a job may run on, the caller included: the processor count, at most 16.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount, 1, 16);

    private static readonly object s_gate = new();
    private static readonly SemaphoreSlim s_start = new(0);
    // Guards the caller's wait for the last helper; a monitor, unlike an event, allocates nothing when first waited on.
    private static readonly object s_doneGate = new();
    private static Thread[]? s_threads;
    private static IBandJob? s_job;
    private static int s_bandCount;
    private static int s_nextBand;
    private static int s_active;
    private static ExceptionDispatchInfo? s_failure;

    /// <summary>
    /// Runs every band of <paramref name="job"/> on the caller's thread and helpers: a job of <paramref name="pixels"/>
    /// gets one thread per <paramref name="pixelsPerThread"/> (up to <see cref="Count"/>), so a small draw is not handed
    /// around.
    /// </summary>
    public static void Run(IBandJob job, int bandCount, long pixels, int pixelsPerThread)
    {
        if (bandCount <= 0)
            return;
        int helpers = (int)Math.Min(Math.Min(Count - 1, bandCount - 1), pixels / pixelsPerThread - 1);
        if (helpers <= 0 || !Monitor.TryEnter(s_gate))
        {
            for (int b = 0; b < bandCount; b++)
                job.RunBand(b, 0);
            return;
        }
        try
        {
            s_threads ??= StartThreads();
            s_job = job;
            s_bandCount = bandCount;
            s_nextBand = 0;
            s_failure = null;
            s_active = helpers;
            s_start.Release(helpers);
            try
            {
                TakeBands(job, 0);
            }
            catch (Exception e)
            {
                Fail(e);
            }
            // Helpers still drawing this job must finish before the next one starts.
            WaitForHelpers();
            s_job = null;
            s_failure?.Throw();
        }
        finally
        {
            Monitor.Exit(s_gate);
        }
    }

    private static void WaitForHelpers()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref s_active) != 0)
        {
            if (!spin.NextSpinWillYield)
            {
                spin.SpinOnce();
                continue;
            }
            lock (s_doneGate)
            {
                while (Volatile.Read(ref s_active) != 0)
                    Monitor.Wait(s_doneGate);
            }
        }
    }

    private static void TakeBands(IBandJob job, int worker)
    {
        int band;
        while ((band = Interlocked.Increment(ref s_nextBand) - 1) < s_bandCount)
            job.RunBand(band, worker);
    }

    private static Thread[] StartThreads()
    {
        var threads = new Thread[Count - 1];
        for (int i = 0; i < threads.Length; i++)
        {
            int worker = i + 1;
            threads[i] = new Thread(() => Work(worker)) { IsBackground = true, Name = "Raster " + worker };
            threads[i].Start();
        }
        return threads;
    }

    // The caller rethrows the first failure once every helper has stopped; the bands left are not drawn.
    private static void Fail(Exception e)
    {
        Interlocked.CompareExchange(ref s_failure, ExceptionDispatchInfo.Capture(e), null);
        Interlocked.Exchange(ref s_nextBand, int.MaxValue / 2);
    }

    private static void Work(int worker)
    {
        while (true)
        {
            s_start.Wait();
            try
            {
                TakeBands(s_job!, worker);
            }
            catch (Exception e)
            {
                Fail(e);
            }
            if (Interlocked.Decrement(ref s_active) == 0)
            {
                lock (s_doneGate)
                    Monitor.PulseAll(s_doneGate);
            }
        }
    }
}
