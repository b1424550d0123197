using Gorsel.Engine.Tasks;
using Gorsel.Engine.Assets.Bundles;

namespace Gorsel.Engine.Assets;

/// <summary>
/// An asynchronous bundle open. The file is read and checked on a worker thread; the bundle is made on the
/// main thread the first time <see cref="IsDone"/> or <see cref="AssetBundle"/> is read after the worker
/// finished. A failed open is done with a null bundle and an <see cref="Error"/> naming the file.
/// </summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private readonly string _path;
    private readonly Task<BundleReader> _open;
    private AssetBundle? _bundle;
    private bool _finished;

    internal AssetBundleCreateRequest(string path, Task<BundleReader> open)
    {
        _path = path;
        _open = open;
        WorkerTasks.Track(open);
    }

    /// <summary>True once the open has ended, with or without a bundle. Main thread.</summary>
    public bool IsDone
    {
        get
        {
            if (!_finished && _open.IsCompleted)
                Finish();
            return _finished;
        }
    }

    /// <summary>0 while opening, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle; null while running and after a failure.</summary>
    public AssetBundle? AssetBundle => IsDone ? _bundle : null;

    /// <summary>Why the open failed (naming the file), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The worker's task, for callers outside a frame loop (tools and tests).</summary>
    internal Task Completion => _open;

    private void Finish()
    {
        _finished = true;
        if (_open.IsCompletedSuccessfully)
        {
            _bundle = global::Gorsel.Engine.Assets.AssetBundle.Register(_open.Result);
            return;
        }
        var ex = _open.Exception?.GetBaseException() ?? new IOException("the open was cancelled");
        Error = global::Gorsel.Engine.Assets.AssetBundle.IsLoadFailure(ex) ? global::Gorsel.Engine.Assets.AssetBundle.Describe(ex, _path) : $"Bundle '{_path}' failed to open: {ex.Message}";
        AssetLog.Error(Error);
    }
}
