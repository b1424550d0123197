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
        Task.Run(() =>
        {
            SyncContextHelper.Post(() => ranOn = Environment.CurrentManagedThreadId);
            SyncContextHelper.Post(v => value = v, "payload");
        }).Wait(TimeSpan.FromSeconds(10));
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
