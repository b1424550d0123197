namespace Framework.Download;

/// <summary>
/// The tries that failed in a row for a connection reason, by file: one file failing again and again is that
/// file's trouble, several different files failing with nothing received in between is the server's. Any try
/// that reached the server ends the streak. Main thread.
/// </summary>
internal sealed class ConnectionFailureStreak
{
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);

    /// <summary>Different files in the streak.</summary>
    public int FileCount => _files.Count;

    /// <summary>The last failure's file and reason, for the log.</summary>
    public string Last { get; private set; } = "";

    /// <summary>Counts a failed try of <paramref name="file"/>; true when the streak has reached <paramref name="files"/> different files.</summary>
    public bool Add(string file, string? reason, int files)
    {
        _files.Add(file);
        Last = $"{file}: {reason ?? "no answer"}";
        return _files.Count >= Math.Max(1, files);
    }

    /// <summary>A try reached the server: the streak ends.</summary>
    public void Clear()
    {
        _files.Clear();
        Last = "";
    }
}
