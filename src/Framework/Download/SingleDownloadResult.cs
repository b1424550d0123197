namespace Framework.Download;

/// <summary>One finished try of a download item, as the telemetry sees it.</summary>
/// <param name="url">The item's URL detail (the file's MD5 or its relative name).</param>
/// <param name="succ">Whether the try succeeded.</param>
/// <param name="size">The expected file size in bytes.</param>
/// <param name="time">The try's elapsed seconds.</param>
/// <param name="errorCode">The item's error code.</param>
/// <param name="downloadError">The transfer's error text.</param>
/// <param name="respCode">The HTTP response code.</param>
public readonly record struct SingleDownloadResult(string url, bool succ, long size, float time,
    DownloadErrorCode errorCode, string? downloadError, long respCode);
