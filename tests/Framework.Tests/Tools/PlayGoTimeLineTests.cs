/*
 * Runs Lua code that calls LuaToolkit.PlayGoTimeLine with an object path and a start time, then
 * compares the returned length with the player's state. The constructor registers the bindings and
 * builds a Stage object whose Intro child carries a timeline of length 4. One test calls the
 * function from a plain script, the other from a frame task.
 */
using Brisle;
using Brisle.Tasks;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Gorsel.Framework.Tests.Tools;

/// <summary>Scripts playing a scene object's timeline through the toolkit.</summary>
public sealed class PlayGoTimeLineTests : AppTestBase
{
    private readonly LuaState _lua = new();
    private readonly TimelinePlayer _director;

    public PlayGoTimeLineTests()
    {
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        LuaFrameTasks.Register(_lua, new SceneObject("tasks").AddComponent<TaskHost>());
        var stage = new SceneObject("Stage");
        var intro = new SceneObject("Intro");
        intro.Transform.SetParent(stage.Transform, false);
        _director = intro.AddComponent<TimelinePlayer>();
        _director.Asset = new TimelineAsset("intro", [], [], duration: 4);
        // Manual updating and the disabled state are the opposite of what playing needs, so the
        // tests can tell that the call itself changes both.
        _director.UpdateMode = TimelineUpdateMode.Manual;
        _director.Enabled = false;
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A time of -1 marks the cases where nothing plays: Stage has no player of its own and Nowhere
    /// does not exist, and both return 0. A start of 9 is held to the length, 4. The returned
    /// duration is the full length, not what remains after the start.
    /// </summary>
    [Theory]
    [InlineData("Intro", 1.5, 4.0, 1.5)]
    [InlineData("Stage/Intro", 0.0, 4.0, 0.0)]
    [InlineData("Intro", 9.0, 4.0, 4.0)]
    [InlineData("Stage", 0.0, 0.0, -1.0)]
    [InlineData("Nowhere", 0.0, 0.0, -1.0)]
    public void TheTimelinePlaysFromTheStartTimeAndTheDurationComesBack(string path, double start, double duration, double time)
    {
        object?[] r = _lua.DoString($"return Framework.Tools.LuaToolkit.PlayGoTimeLine('{path}', {start})");
        Assert.Equal(duration, (double)r[0]!, 3);
        if (time < 0)
        {
            Assert.Equal(TimelineState.Stopped, _director.State);
            return;
        }
        Assert.Equal(TimelineState.Playing, _director.State);
        Assert.True(_director.Enabled);
        Assert.Equal(TimelineUpdateMode.GameTime, _director.UpdateMode);
        Assert.Equal(time, _director.Time, 3);
    }

    [Fact]
    public void FromAFrameTaskTheTimelineFollowsGameTime()
    {
        _lua.DoString("""
            StartFrameTask(function()
                WaitFrames(1)
                length = Framework.Tools.LuaToolkit.PlayGoTimeLine("Intro", 1)
            end)
            """);
        // The task waits one frame before it plays, so the global "length" is set only after these
        // frames.
        Host.RunFrames(2);
        Assert.Equal(4.0, _lua.DoString("return length")[0]);
        double at = _director.Time;
        Host.RunFrames(30);
        // Thirty frames should move the timeline by about half a second, which is 60 frames a
        // second, with 0.05 allowed either way.
        Assert.InRange(_director.Time - at, 0.45, 0.55);
    }

    private sealed class TaskHost : Component
    {
    }
}
