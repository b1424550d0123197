using System.Collections;
using Gorsel.Engine.Tasks;

namespace Gorsel.Engine.Scene;

public abstract partial class Component
{
    private List<FrameTask>? _tasks;

    /// <summary>
    /// Starts a per-frame task hosted by this component and runs it at once up to its first wait.
    /// Throws when the component's object is not active in the hierarchy, or the component is destroyed.
    /// Allocates the task handle.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (SceneObject is null)
            throw new InvalidOperationException($"Cannot start a task on a {GetType().Name} that was never added to a scene object.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a task on {GetType().Name} of '{SceneObject.Name}': the scene object is inactive.");
        var task = new FrameTask(this, routine);
        (_tasks ??= []).Add(task);
        task.Step();
        return task;
    }

    /// <summary>Stops one task of this component; a task of another host or one already ended is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is null || !ReferenceEquals(task.Host, this) || !task.IsRunning)
            return;
        task.Stop();
        _tasks?.Remove(task);
    }

    /// <summary>Stops every task this component hosts, the calling one included when called from inside a task.</summary>
    public void StopAllTasks()
    {
        if (_tasks is null || _tasks.Count == 0)
            return;
        // Stopping can run a routine's finally blocks, which may start new tasks: take the list first.
        List<FrameTask> tasks = _tasks;
        _tasks = null;
        for (int i = 0; i < tasks.Count; i++)
            tasks[i].Stop();
        tasks.Clear();
        _tasks ??= tasks;
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);
}
