/*
 * Sends window-manager close requests to the shared window while a host runs frames, and counts
 * how often the quit hook is asked, first refusing and then allowing.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>The window's close button (the window manager's delete request) becomes a quit request.</summary>
[SharedWindowContext]
public sealed class RaylibWindowCloseTests
{
    [WindowFact]
    public void EachCloseClickAsksTheQuitHookOnceAndARefusedCloseCanBeRepeated()
    {
        EngineLog.EchoToConsole = false;
        IGraphicsDevice device = SharedWindow.Borrow();
        using var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        int asked = 0;
        bool allow = false;
        Application.WantsToQuit += () =>
        {
            asked++;
            return allow;
        };
        using var x = new XEventSender(SharedWindow.Title);
        host.RunFrames(2);

        x.Close();
        Assert.True(host.RunUntil(() => asked == 1, 300));
        // A refused request that stayed pending would ask the hook again during these extra
        // frames. The count must stay at 1 and the device's flag must be down again before the
        // second click.
        host.RunFrames(5);
        Assert.Equal(1, asked);
        Assert.False(Application.IsQuitting);
        Assert.False(device.CloseRequested);

        allow = true;
        x.Close();
        Assert.True(host.RunUntil(() => Application.IsQuitting, 300));
        Assert.Equal(2, asked);
    }
}
