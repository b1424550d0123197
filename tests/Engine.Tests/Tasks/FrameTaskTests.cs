using System.Collections;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Tasks;

public sealed class FrameTaskTests : EngineTestBase
{
    private sealed class TaskHost : Component
    {
    }

    private readonly List<string> _steps = [];

    private IEnumerator Record(params object?[] waits)
    {
        _steps.Add($"start@{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _steps.Add($"after{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void StartRunsAtOnceUpToTheFirstWait()
    {
        var host = new SceneObject("h").AddComponent<TaskHost>();
        FrameTask task = host.StartTask(Record(null, null));
        Assert.Equal(["start@0"], _steps);
        Assert.True(task.IsRunning);
        Host.RunFrames(3);
        Assert.Equal(["start@0", "after0@1", "after1@2"], _steps);
        Assert.False(task.IsRunning);
    }
}
