using Brisle.Binding;

namespace Framework.Resource;

// The list of scenes the game ships, for the scripts' scene menus.
public sealed partial class LoaderFactory
{
    /// <summary>Full file list of the patch, one file per line, fields separated by "|".</summary>
    [LuaIgnore]
    public const string PatchInfoFullName = "patch_info_full";

    /// <summary>Extension of scene files; their bundles add ".k".</summary>
    [LuaIgnore]
    public const string SceneExt = ".scene";

    /// <summary>
    /// The scenes as [name, path] pairs, from the scene bundles of a file list: on devices the
    /// patch's full file list, on the desktop the built package's own file list (no scenes when
    /// there is no built package).
    /// </summary>
    /// <exception cref="FileNotFoundException">On a device, the full file list could not be read.</exception>
    public List<string[]> GetSceneFile()
    {
        byte[] bytes;
        string source;
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
        {
            var loader = LoadBytes(PatchInfoFullName, LoaderMode.Sync);
            bytes = loader.Bytes ?? throw new FileNotFoundException($"\"{PatchInfoFullName}\" could not be read", PatchInfoFullName);
            ReleaseLoader(loader, gcNow: true);
            source = PatchInfoFullName;
        }
        else
        {
            source = Path.Combine(PathUtils.GetDir(ProviderType.App), PackageStartUp.PatchInfoName);
            if (!File.Exists(source))
            {
                ResourceLog.Info($"scene list: no built package ({source} is missing); no scenes");
                return new List<string[]>();
            }
            bytes = File.ReadAllBytes(source);
        }
        var scenes = new List<string[]>();
        var list = PatchInfo.Parse(bytes, source);
        if (list == null)
        {
            ResourceLog.Error($"scene list: {source} is not a file list; no scenes");
            return scenes;
        }
        // The scene bundles are the files ending in the scene extension + ".k"; the name is the
        // file name up to its extension.
        foreach (string file in list.fileList)
        {
            if (!file.EndsWith(SceneExt + ResourceModule.AssetBundleExt, StringComparison.Ordinal))
                continue;
            string path = file.Substring(0, file.Length - ResourceModule.AssetBundleExt.Length);
            var parts = path.Split('.', '/');
            if (parts.Length >= 2)
                scenes.Add(new[] { parts[^2], path });
        }
        return scenes;
    }
}
