/*
 * Checks when coroutine-style tasks start, resume, end and get stopped, by having iterators log
 * frame numbers and comparing the logs with exact lists. Tasks are started on a component of the
 * test's own host object, and frames advance only through Host.RunFrame and Host.RunFrames, so the
 * first frame run is number 1 and anything started before it logs frame 0. Most timing tests go
 * through Record and the shared step list; tests that follow several tasks give them separate
 * lists to keep the entries apart.
 */
using System.Collections;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Tasks;

public sealed class FrameTaskTests : EngineTestBase
{
    private readonly List<string> _steps = [];
    private readonly TaskHost _host;

    public FrameTaskTests()
    {
        // Quarter-second frames keep every time below exact in binary.
        Clock.StepPerFrame = 0.25;
        _host = new SceneObject("host").AddComponent<TaskHost>();
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the tests a concrete type to start tasks on.
    /// </summary>
    private sealed class TaskHost : Component
    {
    }

    /// <summary>
    /// Yields the given waits in turn and logs the frame in which each one ended. Two waits that
    /// take a frame each, started at frame 0, give start@0, after0@1, after1@2. With no arguments
    /// the loop is skipped and the routine ends in its first step.
    /// </summary>
    private IEnumerator Record(params object?[] waits)
    {
        _steps.Add($"start@{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _steps.Add($"after{i}@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// Index 0 means the first wait: adding 1 skips the start entry, and the number after '@' is
    /// parsed, so "after0@8" gives 8. It holds only while a single Record routine writes to the
    /// list.
    /// </summary>
    private int FrameOfStep(int index) => int.Parse(_steps[index + 1].Split('@')[1]);

    [Fact]
    public void StartRunsAtOnceUpToTheFirstWait()
    {
        FrameTask task = _host.StartTask(Record(null, Wait.NextFrame));
        Assert.Equal(["start@0"], _steps);
        Assert.True(task.IsRunning);
        // Two waits need two frames. The third shows that nothing more is logged once the routine
        // has ended.
        Host.RunFrames(3);
        Assert.Equal(["start@0", "after0@1", "after1@2"], _steps);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void TaskThatNeverWaitsHasFinishedWhenStartReturns()
    {
        FrameTask task = _host.StartTask(Record());
        Assert.Equal(["start@0"], _steps);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void TaskStartedDuringAFrameTakesItsNextStepInALaterFrame()
    {
        Host.RunFrame();
        var starter = new SceneObject("starter").AddComponent<StartsTaskOnUpdate>();
        // The brackets pass an array holding one null. A bare null would be taken as the params
        // array itself, and reading its Length would throw in the routine's first step.
        starter.Routine = Record([null]);
        // The update of frame 2 starts the task, and the null wait must not count as met within
        // that same frame, so the next entry belongs to frame 3.
        Host.RunFrame();
        Assert.Equal(["start@2"], _steps);
        Host.RunFrame();
        Assert.Equal(["start@2", "after0@3"], _steps);
    }

    private sealed class StartsTaskOnUpdate : Component
    {
        public IEnumerator? Routine { get; set; }

        protected internal override void OnUpdate()
        {
            if (Routine is not null)
                StartTask(Routine);
            // Cleared after the start, so that later updates do not hand the same, partly run
            // iterator to StartTask again.
            Routine = null;
        }
    }

    [Fact]
    public void ScaledSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        Time.TimeScale = 0.5f;
        _host.StartTask(Record(new WaitSeconds(1f)));
        var real = new List<int>();
        _host.StartTask(RealWait(real));
        // At a time scale of 0.5 the scaled second takes 1 / 0.125 = 8 frames, and the real second
        // 1 / 0.25 = 4. Ten frames cover both.
        Host.RunFrames(10);
        // 0.25 s of real time per frame is 0.125 s of game time.
        Assert.Equal(8, FrameOfStep(0));
        Assert.Equal([4], real);
    }

    private static IEnumerator RealWait(List<int> frames)
    {
        yield return new WaitRealSeconds(1f);
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void OneWaitObjectServesManyTasksAtOnce()
    {
        // The tasks overlap on one wait object, so the time left must be tracked per task and not
        // in the object. At four frames a second the first task, begun at frame 0, resumes at 4
        // and 8; the second, begun after frame 2, at 6 and 10.
        var shared = new WaitSeconds(1f);
        var first = new List<int>();
        var second = new List<int>();
        _host.StartTask(WaitTwice(shared, first));
        Host.RunFrames(2);
        _host.StartTask(WaitTwice(shared, second));
        Host.RunFrames(12);
        Assert.Equal([4, 8], first);
        Assert.Equal([6, 10], second);
    }

    private static IEnumerator WaitTwice(FrameWait wait, List<int> frames)
    {
        yield return wait;
        frames.Add(Time.FrameCount);
        yield return wait;
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void ConditionsAreCheckedOncePerFrameFromTheNextFrameOn()
    {
        bool open = false;
        int checks = 0;
        _host.StartTask(Record(new WaitUntil(() =>
        {
            checks++;
            return open;
        }), new WaitWhile(() => !open)));
        Host.RunFrames(3);
        // Three frames make three checks, so starting the task does not evaluate the condition.
        Assert.Equal(3, checks);
        Assert.Single(_steps);
        open = true;
        // Frame 4 meets the first condition. The second is already satisfied by then, but it is
        // first looked at one frame later, hence after1@5.
        Host.RunFrames(2);
        Assert.Equal(["start@0", "after0@4", "after1@5"], _steps);
    }

    [Fact]
    public void AsyncOperationAndAnotherTaskAreWaitedFor()
    {
        var operation = new AsyncOperation();
        FrameTask inner = _host.StartTask(Record(operation));
        var outer = new List<int>();
        _host.StartTask(WaitFor(inner, outer));
        Host.RunFrames(3);
        Assert.Empty(outer);
        // Completed between frames 3 and 4, so the inner task resumes in frame 4 and ends there.
        operation.Complete();
        Host.RunFrames(2);
        Assert.False(inner.IsRunning);
        Assert.Equal(4, FrameOfStep(0));
        Assert.Single(outer);
        // Only a lower bound: the outer task may resume in the frame in which the inner one ends
        // or in the next, depending on the order in which the two are stepped.
        Assert.True(outer[0] >= 4);
    }

    private static IEnumerator WaitFor(object wait, List<int> frames)
    {
        yield return wait;
        frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// The yielded iterator takes its first step at once, in frame 0, and the outer routine goes on
    /// only after the inner one has ended. The frame of that last step is left open, so its entry
    /// carries no number.
    /// </summary>
    [Fact]
    public void YieldedRoutineRunsAsANestedTask()
    {
        _host.StartTask(Nested());
        Host.RunFrames(4);
        Assert.Equal(["outer", "inner@0", "inner@1", "outer-after"], _steps);
    }

    private IEnumerator Nested()
    {
        _steps.Add("outer");
        yield return Inner();
        _steps.Add("outer-after");
    }

    private IEnumerator Inner()
    {
        _steps.Add($"inner@{Time.FrameCount}");
        yield return null;
        _steps.Add($"inner@{Time.FrameCount}");
    }

    [Fact]
    public void EndOfFrameAndFixedStepResumeInTheirPhases()
    {
        var log = new List<string>();
        var o = new SceneObject("phases");
        o.AddComponent<PhaseLogger>().Log = log;
        Host.AddRenderPass(new LoggingPass(log));
        Host.RunFrame();
        // Drops the entries of the first frame, so that the log covers just the frames run after
        // the task has started.
        log.Clear();
        o.GetComponent<PhaseLogger>()!.StartTask(PhaseTask(log));
        // 0.25 s frames with 0.1 s fixed steps: two or three fixed steps per frame.
        Time.FixedDeltaTime = 0.1f;
        Host.RunFrame();
        // Read from the end, because the number of fixed steps logged earlier in the frame can
        // vary. The task must come after rendering.
        Assert.Equal("render", log[^2]);
        Assert.Equal("task:end-of-frame", log[^1]);
        log.Clear();
        Host.RunFrame();
        // The first fixed step resumes the task; the later ones and the update follow.
        Assert.Equal(["fixed", "task:fixed-step", "fixed"], log.Take(3));
        Assert.Equal(["update", "render"], log.Skip(log.Count - 2));
    }

    private static IEnumerator PhaseTask(List<string> log)
    {
        yield return Wait.EndOfFrame;
        log.Add("task:end-of-frame");
        // By the time the end-of-frame wait is over, this frame's fixed steps have passed, so this
        // wait is met in the following frame.
        yield return Wait.FixedStep;
        log.Add("task:fixed-step");
    }

    private sealed class PhaseLogger : Component
    {
        public List<string> Log { get; set; } = [];

        protected internal override void OnUpdate() => Log.Add("update");

        protected internal override void OnFixedUpdate() => Log.Add("fixed");
    }

    /// <summary>
    /// Draws nothing; its entry marks where rendering falls among the updates and task steps.
    /// </summary>
    private sealed class LoggingPass(List<string> log) : IRenderPass
    {
        public void Render(IGraphicsDevice device) => log.Add("render");
    }

    [Fact]
    public void StopByHandleEndsOnlyThatTaskAndRunsItsFinallyBlock()
    {
        var finished = new List<string>();
        FrameTask a = _host.StartTask(Forever("a", finished));
        FrameTask b = _host.StartTask(Forever("b", finished));
        Host.RunFrame();
        _host.StopTask(a);
        Host.RunFrames(2);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Equal(["a"], finished);
    }

    /// <summary>
    /// Never ends by itself, so a name in the list means that the iterator was disposed while
    /// suspended inside the try block. That works because StartTask runs the first step at once;
    /// disposing an iterator that was never advanced would skip the finally block.
    /// </summary>
    private static IEnumerator Forever(string name, List<string> finished)
    {
        try
        {
            while (true)
                yield return null;
        }
        finally
        {
            finished.Add(name);
        }
    }

    [Fact]
    public void StopAllFromInsideARunningTaskEndsEveryTaskOfTheHostIncludingItself()
    {
        var finished = new List<string>();
        FrameTask other = _host.StartTask(Forever("other", finished));
        var afterStop = new List<string>();
        FrameTask stopper = _host.StartTask(StopsAll(afterStop));
        var elsewhere = new SceneObject("elsewhere").AddComponent<TaskHost>();
        // Runs on another host, to show that StopAllTasks reaches only the tasks of the component
        // it is called on.
        FrameTask unrelated = elsewhere.StartTask(Forever("unrelated", finished));
        Host.RunFrames(3);
        Assert.False(other.IsRunning);
        Assert.False(stopper.IsRunning);
        Assert.True(unrelated.IsRunning);
        Assert.Equal(["other"], finished);
        // The step that stopped everything runs to its next wait, never past it.
        Assert.Equal(["stopped"], afterStop);
    }

    private IEnumerator StopsAll(List<string> afterStop)
    {
        yield return null;
        _host.StopAllTasks();
        afterStop.Add("stopped");
        yield return null;
        // Reached only if the task is resumed after having been stopped; the entry would then
        // break the comparison in the test.
        afterStop.Add("ran after being stopped");
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy host")]
    [InlineData("destroy object")]
    public void TaskEndsWhenItsHostGoesAway(string how)
    {
        var parent = new SceneObject("parent");
        // Needed for the parent case, where the host's own object is left active and only its
        // ancestor is switched off.
        _host.Transform.SetParent(parent.Transform);
        var finished = new List<string>();
        FrameTask task = _host.StartTask(Forever("task", finished));
        Host.RunFrame();
        switch (how)
        {
            case "deactivate object":
                _host.SceneObject.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            case "destroy host":
                EngineObject.Destroy(_host);
                break;
            default:
                EngineObject.Destroy(_host.SceneObject);
                break;
        }
        // Checking two frames later leaves open whether the task ends during the call or shortly
        // after it.
        Host.RunFrames(2);
        Assert.False(task.IsRunning);
        Assert.Equal(["task"], finished);
    }

    [Fact]
    public void DisablingTheHostComponentDoesNotStopItsTasks()
    {
        FrameTask task = _host.StartTask(Record(null, null));
        // Unlike deactivating the object, this leaves the task running: both null waits still
        // pass, giving the start entry plus two more.
        _host.Enabled = false;
        Host.RunFrames(2);
        Assert.False(task.IsRunning);
        Assert.Equal(3, _steps.Count);
    }

    [Fact]
    public void StartingOnAnInactiveHostThrowsAClearError()
    {
        _host.SceneObject.SetActive(false);
        var e = Assert.Throws<InvalidOperationException>(() => _host.StartTask(Record([null])));
        Assert.Contains("'host'", e.Message);
        Assert.Contains("inactive", e.Message);
        // An iterator's body does not run before its first step, so the empty list shows that the
        // start was refused before the routine was advanced.
        Assert.Empty(_steps);
    }

    [Fact]
    public void ThrowingTaskIsLoggedAndEnds()
    {
        ExpectLog("second step");
        FrameTask task = _host.StartTask(ThrowsOnSecondStep());
        // The exception must not escape from here: the task's failure goes to the log and the
        // frame loop carries on.
        Host.RunFrames(2);
        Assert.False(task.IsRunning);
        Assert.Contains(Log, l => l.Type == LogType.Exception && l.Message.Contains("second step"));
    }

    private static IEnumerator ThrowsOnSecondStep()
    {
        // Moves the throw into a resumed step, so it is raised while a frame runs and not inside
        // StartTask.
        yield return null;
        throw new InvalidOperationException("second step");
    }
}
