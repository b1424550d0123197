using System.Collections.Concurrent;
using Framework.Resource;

namespace Framework.Patch;

/// <summary>Collects one value of type <typeparamref name="T"/> per file, keyed by file name; the first value for a name stays.</summary>
public abstract class FileInfoCollectorBase<T> : FileInfoJobBase
{
    private readonly ConcurrentDictionary<string, T> _values = new(StringComparer.Ordinal);

    /// <summary>Sets the files; <paramref name="pathBase"/> is not used (each record carries its full path).</summary>
    public void Init(string? pathBase, IEnumerable<ResFileInfo> files) => SetInputFiles(files);

    /// <summary>A plain copy of the values collected so far.</summary>
    public Dictionary<string, T> GetResult() => new(_values, StringComparer.Ordinal);

    /// <summary>The value of one file, on a worker; false when the file has none.</summary>
    public abstract bool GetFileInfoValue(ResFileInfo fileInfo, out T value);

    /// <inheritdoc />
    protected override void HandleSingleFile(ResFileInfo fileInfo)
    {
        if (GetFileInfoValue(fileInfo, out T value))
            _values.TryAdd(fileInfo.file, value);
    }
}
