namespace Gorsel.Engine.Networking;

/// <summary>Outcome of a <see cref="WebRequest"/>.</summary>
public enum WebRequestResult
{
    /// <summary>Still running.</summary>
    InProgress = 0,

    /// <summary>The whole body arrived with a status below 400.</summary>
    Success = 1,

    /// <summary>No answer: connection refused or reset, time-out, abort, unsupported address.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,

    /// <summary>The body could not be kept: a write failed or it passed the memory cap.</summary>
    DataProcessingError = 4,
}
