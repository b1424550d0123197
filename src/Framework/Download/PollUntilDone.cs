namespace Framework.Download;

/// <summary>
/// Yielded by a simple task of the <see cref="Downloader"/> to be run to its end at once, blocking the
/// main thread; the task must call <see cref="Downloader.Poll"/> itself to keep transfers moving.
/// </summary>
public sealed class PollUntilDone
{
    /// <summary>The shared marker; only its type matters.</summary>
    public static readonly PollUntilDone Instance = new();
}
