using System.Collections;

namespace Framework.Resource.Loaders;

/// <summary>
/// Reads a raw file whole into memory. The read happens in the first step of the load, so a
/// bytes loader has completed when the request returns, whatever its mode.
/// </summary>
public sealed class BytesLoader : BaseLoader
{
    /// <summary>The file's content, or null when no store held it. Also the loader's result.</summary>
    public byte[]? Bytes { get; private set; }

    protected override IEnumerator CoLoad()
    {
        Bytes = ResourceModule.IsLoadFromBundle ? ReadFromStores(Url) : ReadFromDataFolder(Url);
        OnFinish(Bytes);
        yield break;
    }

    private static byte[]? ReadFromStores(string url)
    {
        var info = PathUtils.GetResFileInfo(url);
        if (info.providerType == ProviderType.Invalid)
            return null;
        return ResourceModule.LoadBytes(url, info.providerType);
    }

    private static byte[]? ReadFromDataFolder(string url)
    {
        string data = ResourceModule.PackageFolder;
        string[] candidates = { data + "/" + url, data + "/BundleResources/" + url, data + "/RawResources/" + url };
        foreach (var path in candidates)
        {
            if (File.Exists(path))
                return File.ReadAllBytes(path);
        }
        return null;
    }
}
