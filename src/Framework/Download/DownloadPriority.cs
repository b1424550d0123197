namespace Framework.Download;

/// <summary>Priority vocabulary of downloads; no step branches on it.</summary>
public enum DownloadPriority
{
    HIGH = 0,
    NORMAL = 1,
    LOW = 2,
    COUNT = 3,
}
