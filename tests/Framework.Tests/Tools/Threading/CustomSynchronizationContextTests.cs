/*
 * Tests a synchronization context that queues work from other threads until its owner thread calls
 * Exec. Post returns at once, while Send from another thread blocks until the work has run or the
 * context is closed. The tests cover closing, thread ownership, batches, copies and the time limit
 * of ExecutePendingTasks. Several take the current thread as owner and play both sides, using
 * Task.Run for the foreign thread.
 */
using Framework.Tools.Threading;

namespace Gorsel.Framework.Tests.Tools.Threading;

public sealed class CustomSynchronizationContextTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task ASendWaitingWhenTheOwnerStopsFailsAndOnesAfterFailAtOnce()
    {
        // An owner thread id that never runs Exec.
        var ctx = new CustomSynchronizationContext(-1);
        bool ran = false;
        Task waiting = Task.Run(() => ctx.Send(_ => ran = true, null));
        // The Send has to be in the queue before Close is called; otherwise it would only test a
        // Send made after closing, which is covered below.
        Assert.True(SpinWait.SpinUntil(ctx.HasPendingTasks, Timeout));

        ctx.Close();

        await Assert.ThrowsAsync<InvalidOperationException>(() => waiting.WaitAsync(Timeout));
        Assert.Throws<InvalidOperationException>(() => ctx.Send(_ => ran = true, null));
        // A copy shares the closed state too, so it refuses work just like the context it came
        // from.
        Assert.Throws<InvalidOperationException>(() => ((CustomSynchronizationContext)ctx.CreateCopy()).Send(_ => ran = true, null));
        Assert.False(ran);
        Assert.False(ctx.HasPendingTasks());
    }

    [Fact]
    public async Task ExecOnAnotherThreadThanTheOwnerIsRefused()
    {
        var ctx = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        ctx.Post(_ => { }, null);
        // The refused Exec must take nothing from the queue, so the posted work is still pending
        // afterwards.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(ctx.Exec).WaitAsync(Timeout));
        Assert.True(ctx.HasPendingTasks());
    }

    [Fact]
    public async Task PostsAndTakesFromManyThreadsLoseNothing()
    {
        var ctx = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        // A plain counter is enough here: the callbacks run only inside Exec, on this one thread,
        // although four others post them.
        int runs = 0;
        const int Threads = 4, PerThread = 2000;
        Task posters = Task.WhenAll(Enumerable.Range(0, Threads).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < PerThread; i++)
                ctx.Post(_ => runs++, null);
        })));
        while (!posters.IsCompleted)
            ctx.Exec();
        // The tasks have already completed, so this await continues on the same thread, which the
        // next Exec requires. That Exec picks up work posted after the loop's last one.
        await posters.WaitAsync(Timeout);
        ctx.Exec();
        Assert.Equal(Threads * PerThread, runs);
        Assert.False(ctx.HasPendingTasks());
    }

    [Fact]
    public void SendOnTheOwnerThreadRunsInline()
    {
        var ctx = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        bool ran = false;
        // Queueing would block for good here, because the waiting thread is the one that would
        // have to call Exec.
        ctx.Send(_ => ran = true, null);
        Assert.True(ran);
        Assert.False(ctx.HasPendingTasks());
    }

    [Fact]
    public async Task SendFromAnotherThreadReturnsAfterTheOwnerRanItEvenWhenItThrows()
    {
        var ctx = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        // The callback's exception reaches neither side: Exec returns normally and the sender's
        // task completes without a fault.
        var sender = Task.Run(() => ctx.Send(_ => throw new InvalidOperationException("boom"), null));
        SpinWait.SpinUntil(ctx.HasPendingTasks, TimeSpan.FromSeconds(10));
        Assert.False(sender.IsCompleted);
        ctx.Exec();
        await sender.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void WorkPostedDuringABatchWaitsForTheNextExec()
    {
        var ctx = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        int runs = 0;
        // Exec runs only what was queued when it began. Work that posts itself again therefore
        // cannot keep a single Exec running without end.
        ctx.Post(_ =>
        {
            runs++;
            ctx.Post(_ => runs++, null);
        }, null);
        ctx.Exec();
        Assert.Equal(1, runs);
        Assert.True(ctx.HasPendingTasks());
        ctx.Exec();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void CopySharesTheQueueAndTrackedOperationsCountAsPending()
    {
        var ctx = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        var copy = (CustomSynchronizationContext)ctx.CreateCopy();
        copy.Post(_ => { }, null);
        Assert.True(ctx.HasPendingTasks());
        ctx.Exec();
        Assert.False(copy.HasPendingTasks());
        // A started operation counts as pending even with an empty queue, until it is reported
        // complete.
        ctx.OperationStarted();
        Assert.True(ctx.HasPendingTasks());
        ctx.OperationCompleted();
        Assert.False(ctx.HasPendingTasks());
    }

    [Fact]
    public async Task ExecutePendingTasksWithoutCustomContextIsTrueAndTimesOutOnSelfPostingWork()
    {
        Assert.True(await Task.Run(() => CustomSynchronizationContext.ExecutePendingTasks(1000)));
        bool result = await Task.Run(() =>
        {
            var ctx = CustomSynchronizationContext.InitializeSynchronizationContext();
            // The variable is set to null first because the lambda has to refer to itself. Each
            // run posts the next, so the queue never empties and only the limit of 30 can end the
            // call, giving false.
            SendOrPostCallback again = null!;
            again = _ => ctx.Post(again, null);
            ctx.Post(again, null);
            return CustomSynchronizationContext.ExecutePendingTasks(30);
        });
        Assert.False(result);
    }
}
