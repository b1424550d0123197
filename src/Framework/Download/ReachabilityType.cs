namespace Framework.Download;

/// <summary>The user's stored choice about downloading over carrier data.</summary>
public enum ReachabilityType
{
    WIFI = 0,
    DataNetwork = 1,
}
