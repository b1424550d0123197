namespace Framework.Download;

/// <summary>
/// The services of the layers above that the download engine reads, given to it by the start-up
/// composition (GameComposition). Main thread.
/// </summary>
public static class DownloadServices
{
    private static IPatchState? s_patch;

    /// <summary>The patcher's state.</summary>
    /// <exception cref="InvalidOperationException">Read before the start-up composition gave one.</exception>
    public static IPatchState Patch
    {
        get => s_patch ?? throw new InvalidOperationException($"DOWNLOAD: {nameof(DownloadServices)}.{nameof(Patch)} is read before the start-up composition set it (GameComposition.Compose)");
        set => s_patch = value ?? throw new ArgumentNullException(nameof(value));
    }
}
