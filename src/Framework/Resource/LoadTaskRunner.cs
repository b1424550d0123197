using System.Collections;

namespace Framework.Resource;

/// <summary>The per-frame tasks of the resource area, stepped once per frame by the resource module.</summary>
internal static class LoadTaskRunner
{
    private static readonly List<LoadTask> s_tasks = new();
    private static readonly List<LoadTask> s_stepping = new();

    /// <summary>Number of running tasks.</summary>
    public static int Count => s_tasks.Count;

    /// <summary>Starts <paramref name="routine"/>, running it at once up to its first wait.</summary>
    public static LoadTask Start(IEnumerator routine, Action<Exception>? faulted = null)
    {
        var task = new LoadTask(routine) { Faulted = faulted };
        if (task.Step())
            s_tasks.Add(task);
        return task;
    }

    /// <summary>Runs one step of every task that was running when the frame began.</summary>
    public static void StepAll()
    {
        if (s_tasks.Count == 0)
            return;
        s_stepping.AddRange(s_tasks);
        s_tasks.Clear();
        for (int i = 0; i < s_stepping.Count; i++)
        {
            if (s_stepping[i].Step())
                s_tasks.Add(s_stepping[i]);
        }
        s_stepping.Clear();
    }

    /// <summary>Stops every task (the module's object was destroyed, or a test ends).</summary>
    public static void StopAll()
    {
        for (int i = 0; i < s_tasks.Count; i++)
            s_tasks[i].Stop();
        s_tasks.Clear();
    }
}
