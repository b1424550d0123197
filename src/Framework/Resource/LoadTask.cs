using System.Collections;

namespace Framework.Resource;

/// <summary>
/// A per-frame task of the resource area. Starting one runs it at once up to its first wait;
/// each later step runs in a later frame. A step that throws ends the task and is reported to
/// <see cref="Faulted"/>.
/// </summary>
public sealed class LoadTask
{
    private IEnumerator? _routine;

    internal LoadTask(IEnumerator routine) => _routine = routine;

    /// <summary>True until the routine has ended, thrown or been stopped.</summary>
    public bool IsRunning => _routine != null;

    /// <summary>Called once with the exception when a step throws.</summary>
    public Action<Exception>? Faulted { get; set; }

    /// <summary>Stops the task where it stands.</summary>
    public void Stop() => _routine = null;

    /// <summary>Runs one step; false once the task has ended.</summary>
    internal bool Step()
    {
        var routine = _routine;
        if (routine == null)
            return false;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            _routine = null;
            var faulted = Faulted;
            if (faulted == null)
                ResourceLog.Error("task failed: " + e);
            else
                faulted(e);
            return false;
        }
        if (!more)
            _routine = null;
        return _routine != null;
    }
}
