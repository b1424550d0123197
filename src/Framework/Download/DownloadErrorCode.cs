namespace Framework.Download;

/// <summary>Why the last try of a download item failed.</summary>
public enum DownloadErrorCode
{
    Succ = 0,

    /// <summary>A failure while this is set is not retried.</summary>
    PriorityAbort = 1,

    /// <summary>A failure while this is set is not retried.</summary>
    UserAbort = 2,

    DeCompressFailed = 3,

    /// <summary>The file's length differs from the expected size.</summary>
    SizeNotSame = 4,

    /// <summary>The length matches, the MD5 does not.</summary>
    MD5Mismatch = 5,

    /// <summary>The body could not be written or moved into place (disk full, no access); not retried.</summary>
    WriteError = 6,
}
