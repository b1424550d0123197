/*
 * Checks how SyncContextHelper hands actions to the main thread. Init has to come before Post;
 * after that, a posted action waits until the host runs a frame. The tests therefore post, run
 * frames by hand and look at what ran, and on which thread.
 */
using Framework.Threading;
using Gorsel.Engine.Hosting;

namespace Gorsel.Framework.Tests.Threading;

public sealed class SyncContextHelperTests : AppTestBase
{
    [Fact]
    public void PostBeforeInitIsDroppedWithoutError()
    {
        bool ran = false;
        SyncContextHelper.Post(() => ran = true);
        // Init and two frames follow the post, to show that the early action was dropped and not
        // merely held back.
        SyncContextHelper.Init();
        Host.RunFrames(2);
        Assert.False(ran);
    }

    [Fact]
    public void ActionPostedFromAWorkerRunsOnTheMainThreadAtTheNextFrame()
    {
        SyncContextHelper.Init();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        object? value = null;
        // A plain thread: awaiting here would resume on the engine's context, which only frames pump.
        var worker = new Thread(() =>
        {
            SyncContextHelper.Post(() => ranOn = Environment.CurrentManagedThreadId);
            SyncContextHelper.Post(v => value = v, "payload");
        });
        worker.Start();
        // Join makes sure both posts are done. The -1 checked next then shows that nothing ran on
        // the worker itself.
        worker.Join();
        Assert.Equal(-1, ranOn);
        Host.RunFrame();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal("payload", value);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void NullActionIsIgnored()
    {
        SyncContextHelper.Init();
        SyncContextHelper.Post((Action?)null);
        Host.RunFrame();
        Assert.DoesNotContain(Log, l => l.Type != Gorsel.Engine.Core.LogType.Log);
    }
}
