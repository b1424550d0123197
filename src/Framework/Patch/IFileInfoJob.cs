using Framework.Resource;

namespace Framework.Patch;

/// <summary>A pass over a set of files on worker threads, polled from the main thread.</summary>
public interface IFileInfoJob
{
    /// <summary>The files the next <see cref="Run"/> handles.</summary>
    void SetInputFiles(IEnumerable<ResFileInfo> files);

    /// <summary>Starts the workers; nothing happens without files.</summary>
    void Run();

    /// <summary>No worker is running.</summary>
    bool isDone { get; }

    /// <summary>Files not yet taken by a worker.</summary>
    int countLeft { get; }
}
