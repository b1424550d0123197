using Brisle.Binding;
using System.Collections;

namespace Framework.Resource.Loaders;

/// <summary>
/// Base of every loader the <see cref="LoaderFactory"/> hands out. A loader owns one load: it runs
/// the load as a per-frame task on the resource module, holds the result, tells each registered
/// callback once whether the load succeeded, counts the references callers hold, lingers when
/// the count falls to zero, owns the clones made from its result and, when disposed, destroys
/// those clones and gives back what it loaded. Main thread only.
/// </summary>
[LuaBind]
public abstract partial class BaseLoader
{
    private string _desc = "";
    private float _progress;
    private List<LoaderDelgate> _finishedCallbacks = new();
    private List<LoaderDelgate> _callingCallbacks = new();

    protected BaseLoader()
    {
        LingerTime = LoaderFactory.DefaultLingerTime;
    }

    /// <summary>Raised with the new text whenever <see cref="Desc"/> is set.</summary>
    public Action<string>? SetDescEvent { get; set; }

    /// <summary>Raised at the start of every disposal; the factory takes the loader out of its pool here.</summary>
    public Action? DisposeEvent { get; set; }

    /// <summary>Free description; "" at creation.</summary>
    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value;
            SetDescEvent?.Invoke(value);
        }
    }

    /// <summary>Real time at which <see cref="Load"/> started; -1 before.</summary>
    public float InitTiming { get; set; } = -1;

    /// <summary>Real time of completion; -1 before.</summary>
    public float FinishTiming { get; set; } = -1;

    /// <summary>The loaded result; null before completion, on failure and after disposal.</summary>
    public object? ResultObject { get; private set; }

    /// <summary><see cref="Load"/> has run.</summary>
    public bool IsLoadStarted { get; private set; }

    /// <summary>The load has completed (with or without a result).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>The loader has been disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The load completed without a result, or while no caller held the loader.</summary>
    public bool IsError { get; private set; }

    /// <summary>The pool key: the lower-case path or bundle name.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress
    {
        get => _progress;
        [LuaIgnore]
        set => _progress = value;
    }

    /// <summary>The factory that created the loader.</summary>
    public LoaderFactory? factory { get; set; }

    /// <summary>Sync or Async.</summary>
    [LuaIgnore]
    public LoaderMode mode { get; private set; }

    /// <summary>References held by callers.</summary>
    public int RefCount { get; private set; }

    /// <summary>When set, disposal does not take the loader out of the pool.</summary>
    public bool IsForceNew { get; set; }

    /// <summary>The count reached zero and the loader waits in the factory's idle table.</summary>
    public bool IsReadyDisposed { get; private set; }

    /// <summary>
    /// The load gave up because a loader it waited on was disposed before it could answer; the
    /// loader completed as failed and left the pool, so the next request for its path loads afresh.
    /// </summary>
    internal bool IsAborted { get; private set; }

    /// <summary>Real time of the last request; -1 before.</summary>
    public float LastUsedTime { get; set; } = -1;

    /// <summary>Seconds the loader stays idle before a collection pass may dispose it.</summary>
    public float LingerTime { get; set; }

    /// <summary>Completed with a result and in use.</summary>
    public bool IsSuccess => !IsError && ResultObject != null && !IsReadyDisposed;

    /// <summary>Seconds from start to completion once completed, else -1.</summary>
    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1;

    /// <summary>The same as <see cref="ResultObject"/>.</summary>
    public object? AsyncResult => ResultObject;

    /// <summary>Empty text for every kind of loader.</summary>
    public virtual string AsyncMessage => "";

    /// <summary>Prepares the loader for <paramref name="url"/> in <paramref name="loaderMode"/>.</summary>
    public virtual void Init(LoaderFactory mgr, string url, LoaderMode loaderMode)
    {
        ResultObject = null;
        IsReadyDisposed = false;
        IsError = false;
        IsCompleted = false;
        Progress = 0;
        factory = mgr;
        Url = url;
        mode = loaderMode;
        ResetClones();
    }

    /// <summary>
    /// Starts the load task on the resource module, once in the loader's life. The task runs up to
    /// its first wait before this returns, so a load that never waits has completed on return.
    /// </summary>
    public virtual void Load()
    {
        if (IsLoadStarted)
            return;
        IsLoadStarted = true;
        InitTiming = ResourceClock.Now;
        ResourceModule.StartTask(CoLoad(), OnLoadFaulted);
    }

    /// <summary>The load; ends by calling <see cref="OnFinish"/> once, or stops after noticing <see cref="IsDisposed"/>.</summary>
    protected virtual IEnumerator CoLoad()
    {
        yield break;
    }

    /// <summary>Completes the load with <paramref name="result"/> (null on failure) and calls the queued callbacks.</summary>
    protected virtual void OnFinish(object? result)
    {
        bool wasIdle = IsReadyDisposed;
        ResultObject = result;
        FinishTiming = ResourceClock.Now;
        Progress = 1;
        IsCompleted = true;
        IsError = wasIdle || result == null;

        (_callingCallbacks, _finishedCallbacks) = (_finishedCallbacks, _callingCallbacks);
        for (int i = 0; i < _callingCallbacks.Count; i++)
            Invoke(_callingCallbacks[i]);
        _callingCallbacks.Clear();

        if (IsDisposed)
            DoDispose(true);
    }

    /// <summary>Registers <paramref name="callback"/>; on a completed loader it is called at once.</summary>
    public void AddCallback(LoaderDelgate? callback)
    {
        if (callback == null)
            return;
        if (IsCompleted)
            Invoke(callback);
        else
            _finishedCallbacks.Add(callback);
    }

    /// <summary>True when the mode is <see cref="LoaderMode.Sync"/>.</summary>
    [LuaIgnore]
    public bool IsLoadModeSync() => mode == LoaderMode.Sync;

    /// <summary>One more reference; takes an idle loader back into use, lingering longer next time.</summary>
    public void Active()
    {
        RefCount++;
        if (factory != null && factory.RemoveFromUnused(this))
        {
            LingerTime = Math.Min(LingerTime + LoaderFactory.LingerAddCache, LoaderFactory.LingerMaxTime);
            IsReadyDisposed = false;
            // A load that completed while idle was marked failed; in use again it reports what it holds.
            if (IsCompleted)
                IsError = ResultObject == null;
        }
    }

    /// <summary>One reference less; true when the count reached zero for the first time since the loader was last active.</summary>
    [LuaIgnore]
    public virtual bool _TryDispose()
    {
        RefCount--;
        if (RefCount > 0)
            return false;
        if (IsReadyDisposed)
            return false;
        // Development builds put a count driven below zero back to zero; release builds keep it.
        if (RefCount < 0 && Debug.isDebugBuild)
            RefCount = 0;
        IsReadyDisposed = true;
        _finishedCallbacks.Clear();
        return true;
    }

    /// <summary>Disposes the loader: leaves the pool, destroys its clones when <paramref name="unloadAssets"/>, gives its load back.</summary>
    [LuaIgnore]
    public void _Dispose(bool unloadAssets)
    {
        DisposeEvent?.Invoke();
        if (unloadAssets)
            DestroyClones();
        if (IsCompleted)
            DoDispose(unloadAssets);
        IsDisposed = true;
        if (!IsCompleted)
            OnDisposedWhileLoading();
    }

    /// <summary>The same as <c>ForceDispose(true, true)</c>.</summary>
    public void ForceDispose() => ForceDispose(true, true);

    /// <summary>Drops the queued callbacks and disposes the loader whatever its count; nothing while the application quits.</summary>
    public void ForceDispose(bool checkRefCount, bool unloadAssets)
    {
        if (ResourceModule.IsQuitting)
            return;
        _finishedCallbacks.Clear();
        _Dispose(unloadAssets);
    }

    /// <summary>
    /// True while a load task should wait one more frame for <paramref name="other"/>: it has not
    /// completed, and neither it nor this loader has been disposed.
    /// </summary>
    protected bool IsWaitingFor(BaseLoader other) => !other.IsCompleted && !other.IsDisposed && !IsDisposed;

    /// <summary>
    /// The check after a wait on <paramref name="other"/>. When this loader was disposed meanwhile it
    /// completes as failed (giving back what it took); when <paramref name="other"/> was disposed, or
    /// gave up itself, before it could answer, this loader gives up too (<see cref="Abort"/>). True
    /// when the load task must end here.
    /// </summary>
    protected bool EndIfDisposed(BaseLoader other)
    {
        if (EndIfDisposed())
            return true;
        if (!other.IsDisposed && !other.IsAborted)
            return false;
        Abort($"{other.GetType().Name} \"{other.Url}\" was disposed before it completed");
        return true;
    }

    /// <summary>When this loader was disposed before completing, completes it as failed and returns true.</summary>
    protected bool EndIfDisposed()
    {
        if (!IsDisposed)
            return false;
        if (!IsCompleted)
            OnFinish(null);
        return true;
    }

    /// <summary>
    /// Gives the load up: the loader leaves the pool (the next request for its path loads afresh)
    /// and completes as failed, so its callbacks hear of the failure. The kind has already given
    /// back what its task took.
    /// </summary>
    protected void Abort(string reason)
    {
        IsAborted = true;
        factory?.RemoveFromPool(this);
        ResourceLog.Info($"{GetType().Name} \"{Url}\" gave up: {reason}");
        OnFinish(null);
    }

    /// <summary>Replaces the result of a completed loader (a reopened bundle).</summary>
    protected void ReplaceResult(object? result) => ResultObject = result;

    /// <summary>
    /// Called once when the loader is disposed before its load completed; the load task still runs
    /// and completes it as failed. A kind whose load started work elsewhere withdraws it here.
    /// </summary>
    protected virtual void OnDisposedWhileLoading()
    {
    }

    /// <summary>The kind's release step; the base clears the result.</summary>
    protected virtual void DoDispose(bool unloadAssets) => ResultObject = null;

    private void Invoke(LoaderDelgate callback)
    {
        bool isOk = !IsError && ResultObject != null && !IsReadyDisposed;
        try
        {
            callback(isOk, this);
        }
        catch (Exception e)
        {
            // One failing callback must not cost the others their call, nor the deferred disposal.
            ResourceLog.Error($"callback of loader {GetType().Name} \"{Url}\" failed: {e}");
        }
    }

    private void OnLoadFaulted(Exception e)
    {
        ResourceLog.Error($"load of {GetType().Name} \"{Url}\" failed: {e}");
        if (!IsCompleted)
            OnFinish(null);
    }
}
