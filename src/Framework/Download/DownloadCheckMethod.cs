using Brisle.Binding;

namespace Framework.Download;

/// <summary>How a file is checked against its list entry.</summary>
[LuaBind]
public enum DownloadCheckMethod
{
    None = -1,
    Size = 0,
    MD5 = 1,
}
