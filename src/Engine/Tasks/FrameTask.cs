using System.Collections;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tasks;

/// <summary>
/// A routine stepped by the frame loop, hosted by a component (<see cref="Component.StartTask"/>). Starting
/// runs it at once up to its first wait; every later step runs in a later frame, when its wait is over. It
/// ends when the routine finishes or throws (the error is logged), when it is stopped, and when its host
/// is destroyed or its host's object is deactivated. Yielding another task waits for that task to end.
/// Main thread only.
/// </summary>
public sealed class FrameTask
{
    private readonly IEnumerator _routine;
    private WaitKind _waitKind;
    private object? _waitObject;
    private double _resumeAt;
    private int _waitFrame;
    private bool _stepping;
    private bool _disposePending;

    internal FrameTask(Component host, IEnumerator routine)
    {
        Host = host;
        _routine = routine;
        IsRunning = true;
    }

    /// <summary>The component that hosts the task.</summary>
    public Component Host { get; }

    /// <summary>True until the routine finishes, throws or is stopped.</summary>
    public bool IsRunning { get; private set; }

    internal WaitKind WaitKind => _waitKind;

    /// <summary>Ends the task; a task that stops itself ends when its current step returns.</summary>
    internal void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        if (_stepping)
            _disposePending = true;
        else
            DisposeRoutine();
    }

    /// <summary>True when the current wait is over; only for the waits the task phase polls.</summary>
    internal bool IsReady(int frame)
    {
        if (frame <= _waitFrame)
            return false;
        switch (_waitKind)
        {
            case WaitKind.ScaledSeconds:
                return Time.TimeExact >= _resumeAt;
            case WaitKind.RealSeconds:
                return Time.RealtimeExact >= _resumeAt;
            case WaitKind.Condition:
                return _waitObject is WaitUntil until ? until.IsSatisfied() : ((WaitWhile)_waitObject!).IsSatisfied();
            case WaitKind.Operation:
                return ((IAsyncOperation)_waitObject!).IsDone;
            case WaitKind.Task:
                return !((FrameTask)_waitObject!).IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine to its next wait and records that wait; false when the task has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning)
            return false;
        if (!EngineObject.IsAlive(Host) || !Host.SceneObject.ActiveInHierarchy)
        {
            Stop();
            return false;
        }
        bool moved;
        _stepping = true;
        try
        {
            moved = _routine.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, Host);
            moved = false;
        }
        finally
        {
            _stepping = false;
        }
        if (!IsRunning)
        {
            if (_disposePending)
            {
                _disposePending = false;
                DisposeRoutine();
            }
            return false;
        }
        if (!moved)
        {
            IsRunning = false;
            Host.ForgetTask(this);
            DisposeRoutine();
            return false;
        }
        SetWait(_routine.Current);
        return true;
    }

    private void SetWait(object? yielded)
    {
        _waitFrame = Time.FrameCount;
        _waitObject = null;
        switch (yielded)
        {
            case null:
                _waitKind = WaitKind.NextFrame;
                break;
            case WaitSeconds seconds:
                _waitKind = WaitKind.ScaledSeconds;
                _resumeAt = Time.TimeExact + seconds.Seconds;
                break;
            case WaitRealSeconds real:
                _waitKind = WaitKind.RealSeconds;
                _resumeAt = Time.RealtimeExact + real.Seconds;
                break;
            case FrameWait wait:
                _waitKind = wait.Kind;
                _waitObject = wait;
                break;
            case FrameTask task:
                _waitKind = WaitKind.Task;
                _waitObject = task;
                break;
            case IAsyncOperation operation:
                _waitKind = WaitKind.Operation;
                _waitObject = operation;
                break;
            case IEnumerator nested:
                // A yielded routine runs as its own task on the same host, and this one waits for it.
                _waitKind = WaitKind.Task;
                _waitObject = Host.StartTask(nested);
                break;
            default:
                _waitKind = WaitKind.NextFrame;
                break;
        }
        FrameTaskScheduler.Schedule(this);
    }

    private void DisposeRoutine()
    {
        _waitObject = null;
        if (_routine is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, Host);
            }
        }
    }
}
