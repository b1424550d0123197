using System.Collections.Concurrent;
using Framework.Download;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Patch;

/// <summary>
/// A multi-threaded pass over a set of files: <see cref="maxWorker"/> thread-pool workers drain one
/// concurrent bag and call <see cref="HandleSingleFile"/> for each file. The main thread starts the pass
/// with <see cref="Run"/> and polls <see cref="isDone"/>; results live in the kinds' concurrent bags and maps.
/// </summary>
public abstract class FileInfoJobBase : IFileInfoJob
{
    // One lock for every job's running-worker count, as the workers of all passes share the pool.
    private static readonly object s_workerCountLock = new();

    private ConcurrentBag<ResFileInfo> _files = new();
    private int _maxWorker;
    private int _runningWorkers;

    /// <summary>A pass with <see cref="DownloadConst.MD5WorkerThreads"/> workers (1 when that is 0 or less).</summary>
    protected FileInfoJobBase()
    {
        maxWorker = DownloadConst.MD5WorkerThreads;
    }

    /// <summary>Number of workers; a value below 2 gives 1.</summary>
    public int maxWorker
    {
        get => _maxWorker;
        set => _maxWorker = value < 2 ? 1 : value;
    }

    /// <inheritdoc />
    public bool isDone => Volatile.Read(ref _runningWorkers) == 0;

    /// <inheritdoc />
    public int countLeft => _files.Count;

    /// <inheritdoc />
    public void SetInputFiles(IEnumerable<ResFileInfo> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        _files = new ConcurrentBag<ResFileInfo>(files);
    }

    /// <inheritdoc />
    public void Run()
    {
        if (_files.IsEmpty)
            return;
        if (!isDone)
            throw new InvalidOperationException($"{GetType().Name}.{nameof(Run)}: the previous pass is still running");
        OnRunStart();
        int workers = _maxWorker;
        Volatile.Write(ref _runningWorkers, workers);
        for (int i = 0; i < workers; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static job => job.ExecuteInWorker(), this, preferLocal: false);
    }

    /// <summary>Called on the main thread before the workers start.</summary>
    protected virtual void OnRunStart()
    {
    }

    /// <summary>Handles one file on a worker thread; must not throw.</summary>
    protected abstract void HandleSingleFile(ResFileInfo fileInfo);

    private void ExecuteInWorker()
    {
        try
        {
            while (_files.TryTake(out ResFileInfo? file))
            {
                try
                {
                    HandleSingleFile(file);
                }
                catch (Exception e)
                {
                    // One bad file never stops the pass; the kind decides what a file without a result means.
                    EngineLog.Error($"PATCH: file pass {GetType().Name} failed on {file.file}: {e.Message}");
                }
            }
        }
        finally
        {
            lock (s_workerCountLock)
                _runningWorkers--;
        }
    }
}
