/*
 * Checks how GameHost drives a frame and the things tied to it: posted actions, the quit hook, the
 * rule of one host on one thread, and disposal. Components, a task and a render pass add words to
 * the shared s_log, and the tests compare that list with the expected order. The manual clock of
 * the base class sets how much time a frame covers, so the number of fixed steps is predictable.
 */
using System.Collections;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Hosting;

public sealed class GameHostTests : EngineTestBase
{
    private static readonly List<string> s_log = [];

    /// <summary>
    /// The list is static so that the nested recorders can reach it. xunit creates a new instance
    /// for each test, so clearing it here gives every test an empty log.
    /// </summary>
    public GameHostTests() => s_log.Clear();

    private sealed class PhaseRecorder : Component
    {
        protected internal override void OnStart() => s_log.Add("start");

        protected internal override void OnFixedUpdate() => s_log.Add("fixed");

        protected internal override void OnUpdate() => s_log.Add("update");

        protected internal override void OnLateUpdate() => s_log.Add("late");

        protected internal override void OnDestroy() => s_log.Add("destroy");
    }

    private sealed class RecordingPass : IRenderPass
    {
        public void Render(IGraphicsDevice device) => s_log.Add("render");
    }

    /// <summary>
    /// Each turn waits once for the next frame and once for the end of that frame, so a full frame
    /// logs "task" and then "end-of-frame".
    /// </summary>
    private static IEnumerator PhaseTask()
    {
        while (true)
        {
            yield return null;
            s_log.Add("task");
            yield return Wait.EndOfFrame;
            s_log.Add("end-of-frame");
        }
    }

    [Fact]
    public void FrameRunsItsPhasesInOrder()
    {
        // One 0.02 s fixed step per 1/60 s frame on average; make it exactly one.
        Clock.StepPerFrame = 0.02;
        var o = new SceneObject("o");
        var recorder = o.AddComponent<PhaseRecorder>();
        Host.AddRenderPass(new RecordingPass());
        recorder.StartTask(PhaseTask());
        // This first frame uses up "start" and leaves the task waiting for the next frame, so the
        // log cleared below receives one complete regular frame.
        Host.RunFrame();
        s_log.Clear();

        MainThread.Post(() => s_log.Add("posted"));
        // Destroy is called before the frame, yet the object still gets all its phases and
        // "destroy" comes last: the removal waits until the frame ends.
        EngineObject.Destroy(o);
        Host.RunFrame();

        Assert.Equal(["posted", "fixed", "update", "task", "late", "render", "end-of-frame", "destroy"], s_log);
    }

    [Fact]
    public void StartRunsBeforeTheFirstFixedStepAndUpdate()
    {
        // A step of 0.02 s makes a fixed step fall into the very first frame, otherwise its order
        // relative to "start" could not be seen.
        Clock.StepPerFrame = 0.02;
        new SceneObject("o").AddComponent<PhaseRecorder>();
        Host.RunFrame();
        Assert.Equal(["start", "fixed", "update", "late"], s_log);
    }

    [Fact]
    public void ActionPostedFromAnotherThreadRunsOnTheMainThreadAtTheNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        int ranInFrame = -1;
        var worker = new Thread(() => MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = Time.FrameCount;
            s_log.Add("posted");
        }));
        Host.RunFrame();
        worker.Start();
        worker.Join();
        // Join guarantees that the post has happened, so the unchanged -1 shows that posting only
        // queues the action. It runs in the next frame, which is number 2.
        Assert.Equal(-1, ranOn);

        // Added only to have "update" in the log, to compare the posted action with the phases of
        // the same frame.
        new SceneObject("o").AddComponent<PhaseRecorder>();
        Host.RunFrame();

        Assert.Equal(mainThread, ranOn);
        Assert.Equal(2, ranInFrame);
        Assert.Equal("posted", s_log[0]);
        Assert.True(s_log.IndexOf("update") > 0);
    }

    [Fact]
    public void AwaitContinuesOnTheMainThreadThroughTheInstalledContext()
    {
        // The host installs its context where it is created; xunit puts its own around each test method.
        SynchronizationContext? xunitContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        // With this option SetResult does not run the continuation inline on the worker thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int continuedOn = -1;
        async Task Continue()
        {
            await gate.Task;
            continuedOn = Environment.CurrentManagedThreadId;
        }
        // Runs up to the await on this thread, where the current context is captured. The context
        // therefore has to be set before this call.
        Task running = Continue();
        var worker = new Thread(() => gate.SetResult());
        worker.Start();
        worker.Join();
        // The continuation waits in the host's queue, and only running frames takes it out.
        // Blocking on the task here would never end.
        Assert.True(Host.RunUntil(() => running.IsCompleted, 5));
        Assert.Equal(Environment.CurrentManagedThreadId, continuedOn);
        SynchronizationContext.SetSynchronizationContext(xunitContext);
    }

    [Fact]
    public void ActionPostedWhilePumpingWaitsForTheNextFrame()
    {
        MainThread.Post(() =>
        {
            s_log.Add("first");
            // Posted while the queue is being worked off. If it ran in the same frame, an action
            // that keeps posting itself would hold the frame forever.
            MainThread.Post(() => s_log.Add("second"));
        });
        Host.RunFrame();
        Assert.Equal(["first"], s_log);
        Host.RunFrame();
        Assert.Equal(["first", "second"], s_log);
    }

    [Fact]
    public void CloseButtonGoesThroughTheQuitHook()
    {
        // The handler reads this captured variable at each call, so the first request is refused
        // and the later one accepted without a new subscription.
        bool allow = false;
        int asked = 0;
        int quitting = 0;
        Application.WantsToQuit += () =>
        {
            asked++;
            return allow;
        };
        Application.Quitting += () => quitting++;

        Device.RequestClose();
        Host.RunFrame();
        Assert.Equal(1, asked);
        Assert.False(Application.IsQuitting);

        // The button is asked about once per press, not every frame it stays down.
        Host.RunFrame();
        Assert.Equal(1, asked);

        allow = true;
        Assert.True(Application.Quit());
        Assert.True(Application.IsQuitting);
        // Quitting again after acceptance still answers true but must not raise Quitting a second
        // time.
        Assert.True(Application.Quit());
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void RunStopsAfterTheFrameInWhichAQuitWasAccepted()
    {
        Application.TargetFrameRate = 0;
        var quitter = new SceneObject("q").AddComponent<QuitsOnThirdUpdate>();
        Host.Run();
        // A fourth update would mean that Run started another frame after the quit was accepted.
        Assert.Equal(3, quitter.Updates);
    }

    private sealed class QuitsOnThirdUpdate : Component
    {
        public int Updates { get; private set; }

        protected internal override void OnUpdate()
        {
            if (++Updates == 3)
                Application.Quit();
        }
    }

    [Fact]
    public void OnlyOneHostAtATime()
    {
        Assert.Same(Host, GameHost.Current);
        Assert.Throws<InvalidOperationException>(() => new GameHost(Device));
    }

    [Fact]
    public void RunFrameFromAnotherThreadIsRefused()
    {
        // An exception that escaped on the worker would end the test process, so it is carried
        // over in this variable and checked after Join.
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                Host.RunFrame();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void DisposeDestroysEverythingAndResetsTheEngine()
    {
        var o = new SceneObject("o");
        o.AddComponent<PhaseRecorder>();
        Time.TimeScale = 0.5f;
        Layers.SetName(9, "Custom");
        Host.RunFrames(2);
        // Disposed here to inspect the result. The base class calls Dispose on the same host again
        // afterwards, so a second call has to be harmless.
        Host.Dispose();

        Assert.True(o.IsDestroyed);
        Assert.Contains("destroy", s_log);
        Assert.Null(GameHost.Current);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(-1, Layers.NameToLayer("Custom"));
        Assert.Null(MainThread.Context);
    }
}
