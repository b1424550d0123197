namespace Framework.Download;

/// <summary>What a download is for.</summary>
public enum DownloadType
{
    None = -1,
    Patch = 0,
    SubpackageBackground = 1,
    SubpackageAsync = 2,
    SubpackageSync = 3,
}
