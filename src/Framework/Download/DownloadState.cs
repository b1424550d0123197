namespace Framework.Download;

/// <summary>State of one download item.</summary>
public enum DownloadState
{
    /// <summary>Not used by any step.</summary>
    Invalid = 0,

    /// <summary>Waiting for the downloader to start it.</summary>
    NotStarted = 1,

    /// <summary>A client is transferring.</summary>
    Downloading = 2,

    /// <summary>Declared, never entered.</summary>
    Canceling = 3,

    /// <summary>Transfer done, verification running on a worker.</summary>
    Writing = 4,

    /// <summary>Failed, pausing before the next try.</summary>
    Waiting = 5,

    /// <summary>Verified and in place.</summary>
    Succ = 6,

    /// <summary>Given up.</summary>
    Fail = 7,
}
