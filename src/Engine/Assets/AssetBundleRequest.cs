using Gorsel.Engine.Tasks;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets;

/// <summary>
/// An asynchronous asset load: payloads are read, checked and decoded on a worker thread; the objects are
/// made on the main thread the first time <see cref="IsDone"/> (or a result) is read after the worker
/// finished. Assets that fail are left out and logged with the bundle's file.
/// </summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly int[] _indices;
    private readonly PreparedAsset[] _prepared;
    private readonly Exception?[] _errors;
    private readonly Task _work;
    private int _completed;
    private EngineObject[] _assets = [];
    private bool _finished;

    internal AssetBundleRequest(AssetBundle bundle, int[] indices)
    {
        _bundle = bundle;
        _indices = indices;
        _prepared = new PreparedAsset[indices.Length];
        _errors = new Exception?[indices.Length];
        _work = indices.Length == 0 ? Task.CompletedTask : Task.Run(Work);
        WorkerTasks.Track(_work);
    }

    /// <summary>True once every asset is made (or failed). Main thread.</summary>
    public bool IsDone
    {
        get
        {
            if (!_finished && _work.IsCompleted)
                Finish();
            return _finished;
        }
    }

    /// <summary>Share of the payloads read and decoded so far, 0-1; 1 when done.</summary>
    public float Progress => IsDone ? 1f : _indices.Length == 0 ? 0f : 0.99f * Volatile.Read(ref _completed) / _indices.Length;

    /// <summary>The first asset loaded, or null (while running, or when none loaded).</summary>
    public EngineObject? Asset => IsDone && _assets.Length > 0 ? _assets[0] : null;

    /// <summary>Every asset loaded (empty while running).</summary>
    public EngineObject[] AllAssets => IsDone ? _assets : [];

    /// <summary>The worker's task, for callers outside a frame loop (tools and tests).</summary>
    internal Task Completion => _work;

    private void Work()
    {
        // Textures first, together; then everything they did not cover, one by one. Every failure lands in
        // _errors, so the task itself never faults and Finish reports each asset once.
        _bundle.PrepareTextures(_indices, _prepared, _errors);
        for (int i = 0; i < _indices.Length; i++)
        {
            if (_prepared[i].HasValue || _errors[i] is not null)
            {
                Interlocked.Increment(ref _completed);
                continue;
            }
            try
            {
                _prepared[i] = _bundle.Prepare(_indices[i]);
            }
            catch (Exception ex)
            {
                _errors[i] = ex;
            }
            Interlocked.Increment(ref _completed);
        }
    }

    private void Finish()
    {
        _finished = true;
        var list = new List<EngineObject>(_indices.Length);
        for (int i = 0; i < _indices.Length; i++)
        {
            if (_bundle.IsUnloaded)
                break;
            var error = _errors[i] ?? (_prepared[i].HasValue ? null
                : _work.Exception?.GetBaseException() ?? new InvalidDataException("the worker ended without preparing it"));
            if (error is not null)
            {
                AssetLog.Error(_bundle.DescribeAsset(error, _indices[i]));
                continue;
            }
            try
            {
                if (_bundle.Finish(_indices[i], _prepared[i]) is { } asset)
                    list.Add(asset);
            }
            catch (Exception ex) when (AssetBundle.IsLoadFailure(ex))
            {
                AssetLog.Error(_bundle.DescribeAsset(ex, _indices[i]));
            }
            _prepared[i] = default;
        }
        _assets = list.ToArray();
    }
}
