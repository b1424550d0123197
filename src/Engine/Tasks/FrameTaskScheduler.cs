using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tasks;

/// <summary>
/// Holds the waiting tasks in three queues: polled once per frame in the task phase (next frame, seconds,
/// conditions, operations, other tasks), resumed after a fixed step, and resumed at the end of the frame.
/// Stopped tasks are dropped when their queue is next walked. Walking allocates nothing.
/// </summary>
internal static class FrameTaskScheduler
{
    static FrameTaskScheduler()
    {
        ResetRegistry.Register("FrameTaskScheduler.Reset", Reset, ResetOrder.Scene + 3);
    }

    private static readonly List<FrameTask> s_polled = [];
    private static readonly List<FrameTask> s_fixedStep = [];
    private static readonly List<FrameTask> s_endOfFrame = [];

    internal static void Schedule(FrameTask task)
    {
        switch (task.WaitKind)
        {
            case WaitKind.EndOfFrame:
                s_endOfFrame.Add(task);
                break;
            case WaitKind.FixedStep:
                s_fixedStep.Add(task);
                break;
            default:
                s_polled.Add(task);
                break;
        }
    }

    /// <summary>The task phase: steps every polled task whose wait is over.</summary>
    internal static void RunPolled()
    {
        int frame = Time.FrameCount;
        int write = 0;
        // Tasks started or rescheduled during the walk are appended and met again by it; they waited in
        // this frame, so IsReady keeps them for a later one.
        for (int read = 0; read < s_polled.Count; read++)
        {
            FrameTask task = s_polled[read];
            if (!task.IsRunning)
                continue;
            if (!task.IsReady(frame))
            {
                s_polled[write++] = task;
                continue;
            }
            // Step reschedules the task (appending it to one of the queues) when it waits again.
            task.Step();
        }
        s_polled.RemoveRange(write, s_polled.Count - write);
    }

    /// <summary>Resumes the tasks that waited for a fixed step; waits made now are for the next one.</summary>
    internal static void RunFixedStep() => RunBatch(s_fixedStep);

    /// <summary>Resumes the tasks that waited for the end of this frame; waits made now are for the next frame's end.</summary>
    internal static void RunEndOfFrame() => RunBatch(s_endOfFrame);

    private static void RunBatch(List<FrameTask> queue)
    {
        int count = queue.Count;
        if (count == 0)
            return;
        for (int i = 0; i < count; i++)
        {
            FrameTask task = queue[i];
            if (task.IsRunning)
                task.Step();
        }
        queue.RemoveRange(0, count);
    }

    internal static void Reset()
    {
        s_polled.Clear();
        s_fixedStep.Clear();
        s_endOfFrame.Clear();
    }
}
