/*
 * Exercises a static registry of named worker threads through its two dictionaries: threadDict for
 * live workers and refDict for reference counts. A test readies a worker by name, posts or sends
 * work to it, then cleans it up and checks what the dictionaries still hold. Because that state is
 * static and outlives a test instance, tests use a random name and Dispose force-cleans it. Waits
 * carry a ten-second limit, so a deadlock shows up as a failed test and not as a hung run.
 */
using Framework.Tools.Threading;

namespace Gorsel.Framework.Tests.Tools.Threading;

public sealed class SyncThreadToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the Guid gives every case its own key in the
    /// static dictionaries, and leftovers under another name cannot change the counts asserted
    /// here.
    /// </summary>
    private readonly string _name = "worker-" + Guid.NewGuid().ToString("N");

    public void Dispose() => SyncThreadTool.TryCleanThread(_name, force: true);

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task SecondReadyCallCreatesNoSecondWorker()
    {
        await SyncThreadTool.GetThreadReadyAsync(_name).WaitAsync(Timeout);
        var first = SyncThreadTool.threadDict[_name];
        await SyncThreadTool.GetThreadReadyAsync(_name).WaitAsync(Timeout);
        Assert.Same(first, SyncThreadTool.threadDict[_name]);
    }

    [Fact]
    public async Task ConcurrentReadyCallsAllCompleteAndLeaveTheGateOpen()
    {
        // Task.Run puts the six calls on pool threads so they can really overlap on one name;
        // calling the method in a plain loop could let the first finish before the second began.
        Task[] calls = Enumerable.Range(0, 6).Select(_ => Task.Run(() => SyncThreadTool.GetThreadReadyAsync(_name))).ToArray();
        await Task.WhenAll(calls).WaitAsync(Timeout);
        // Had a path released the gate twice, two creators could now run at once; had one kept it,
        // this call would never finish.
        string other = _name + "-b";
        try
        {
            await SyncThreadTool.GetThreadReadyAsync(other).WaitAsync(Timeout);
            Assert.True(SyncThreadTool.threadDict.ContainsKey(other));
        }
        finally
        {
            SyncThreadTool.TryCleanThread(other, force: true);
        }
    }

    [Fact]
    public async Task PostedWorkRunsOnTheWorkerThread()
    {
        await SyncThreadTool.GetThreadReadyAsync(_name).WaitAsync(Timeout);
        // Asynchronous continuations keep the rest of this test off the worker thread, which would
        // otherwise run it inside SetResult.
        var ran = new TaskCompletionSource<(int Thread, bool IsCustom)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(SyncThreadTool.PostOnThread(_name, _ => ran.SetResult(
            (Environment.CurrentManagedThreadId, SynchronizationContext.Current is CustomSynchronizationContext)), addReference: false));
        (int thread, bool isCustom) = await ran.Task.WaitAsync(Timeout);
        Assert.True(isCustom);
        Assert.Equal(SyncThreadTool.threadDict[_name].customSynchronizationContext.OwnerThreadId, thread);
    }

    [Fact]
    public void PostToAbsentNameGivesTheReferenceBack()
    {
        // The post adds a reference before it finds no worker, so it must take it back: the entry
        // exists afterwards with 0, not 1.
        Assert.False(SyncThreadTool.PostOnThread(_name, _ => { }, addReference: true));
        Assert.Equal(0, SyncThreadTool.refDict[_name]);
    }

    [Fact]
    public async Task CleanRespectsReferencesUnlessForced()
    {
        await SyncThreadTool.GetThreadReadyAsync(_name).WaitAsync(Timeout);
        SyncThreadTool.PostOnThread(_name, _ => { }, addReference: true);
        SyncThreadTool.PostOnThread(_name, _ => { }, addReference: true);
        Assert.Equal(2, SyncThreadTool.refDict[_name]);

        // True does not mean the worker was removed: with two references held, the unforced clean
        // succeeds and leaves it in place.
        Assert.True(SyncThreadTool.TryCleanThread(_name, force: false));
        Assert.True(SyncThreadTool.threadDict.ContainsKey(_name));

        // Fetched before the forced clean, since the entry that leads to it is gone afterwards.
        var source = SyncThreadTool.threadDict[_name].cancellationTokenSource!;
        Assert.True(SyncThreadTool.TryCleanThread(_name, force: true));
        Assert.False(SyncThreadTool.threadDict.ContainsKey(_name));
        Assert.Equal(0, SyncThreadTool.refDict[_name]);
        Assert.True(source.IsCancellationRequested);

        // A cleaned name can be created again.
        await SyncThreadTool.GetThreadReadyAsync(_name).WaitAsync(Timeout);
        Assert.True(SyncThreadTool.threadDict.ContainsKey(_name));
    }

    [Fact]
    public void ReleaseNeverGoesBelowZeroAndCleanOfUnknownNameAddsZero()
    {
        SyncThreadTool.ReleaseOnThread(_name);
        Assert.Equal(0, SyncThreadTool.refDict[_name]);
        string unknown = _name + "-u";
        Assert.True(SyncThreadTool.TryCleanThread(unknown, force: false));
        Assert.Equal(0, SyncThreadTool.refDict[unknown]);
    }

    [Fact]
    public async Task ASendToACleanedUpWorkerFailsAtOnceInsteadOfBlocking()
    {
        await SyncThreadTool.GetThreadReadyAsync(_name).WaitAsync(Timeout);
        CustomSynchronizationContext kept = SyncThreadTool.threadDict[_name].customSynchronizationContext;
        Assert.True(SyncThreadTool.TryCleanThread(_name, force: true));
        // The worker ends after its current pass and closes its context.
        Assert.True(SpinWait.SpinUntil(() => kept.IsClosed, Timeout));

        bool ran = false;
        // Sent from a pool thread because a Send that blocked would otherwise hang the test
        // itself, out of reach of the timeout below.
        Task send = Task.Run(() => kept.Send(_ => ran = true, null));

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => send.WaitAsync(Timeout));
        Assert.Contains("stopped", error.Message, StringComparison.Ordinal);
        Assert.False(ran);
    }
}
