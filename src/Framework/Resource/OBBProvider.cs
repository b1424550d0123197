namespace Framework.Resource;

/// <summary>
/// An expansion file. Bundles are opened where they lie inside the expansion file; every other
/// file is used as a copy in the copy folder (<see cref="PathProvider.prefix"/>).
/// </summary>
public sealed class OBBProvider : PathProvider
{
    public OBBProvider(ProviderType providerType, string prefix)
        : base(providerType, prefix, isBin: true)
    {
    }

    /// <summary>Full path of the expansion file followed by "/"; empty until <see cref="InitPath"/>.</summary>
    public string prefixOBB { get; private set; } = "";

    /// <summary>True for every file that is not a bundle.</summary>
    public static bool NeedCopyToExt(string relPath) => !ResourceModule.IsBundleFile(relPath);

    /// <summary>prefixOBB + relPath, or null when there is no expansion file.</summary>
    public string? GetFullPathInOBB(string relPath) => prefixOBB.Length == 0 ? null : prefixOBB + relPath;

    /// <summary>prefix + relPath.</summary>
    public string GetFullPathInExt(string relPath) => prefix + relPath;

    public override string? GetFullPath(string relPath) =>
        NeedCopyToExt(relPath) ? GetFullPathInExt(relPath) : GetFullPathInOBB(relPath);

    /// <summary>Reads the copy of the file, copying it out of the expansion file first when it is missing.</summary>
    public override byte[] LoadBytes(string relPath)
    {
        string copy = GetFullPathInExt(relPath);
        if (!File.Exists(copy))
        {
            var copying = ResourceServices.Expansion.CopyFromOBB(relPath, copy);
            // The copy reads on a worker: sleep between its steps instead of spinning.
            while (copying.MoveNext())
                Gorsel.Engine.Timing.RealtimeWait.Sleep(1);
        }
        return File.ReadAllBytes(copy);
    }

    /// <summary>Sets prefixOBB to the path without trailing "/" characters, then "/"; a missing path changes nothing.</summary>
    public void InitPath(string? obbFullPath)
    {
        if (string.IsNullOrEmpty(obbFullPath))
            return;
        prefixOBB = obbFullPath.TrimEnd('/') + "/";
    }
}
