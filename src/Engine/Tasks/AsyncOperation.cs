namespace Gorsel.Engine.Tasks;

/// <summary>The engine's completable <see cref="IAsyncOperation"/> (scene loads, for one). Main thread only.</summary>
public class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <inheritdoc />
    public bool IsDone { get; private set; }

    /// <inheritdoc />
    public float Progress { get; private set; }

    /// <summary>Raised once when the operation completes; a handler added after completion is called at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
                value?.Invoke(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Reports progress (clamped to 0-1) of an operation still running.</summary>
    public void SetProgress(float progress)
    {
        if (!IsDone)
            Progress = Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    public void Complete()
    {
        if (IsDone)
            return;
        IsDone = true;
        Progress = 1f;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
