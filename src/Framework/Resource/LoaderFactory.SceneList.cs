using Brisle.Binding;
using System.Text;

namespace Framework.Resource;

// The list of scenes the game ships, for the scripts' scene menus.
public sealed partial class LoaderFactory
{
    /// <summary>Full file list of the patch, one file per line, fields separated by "|".</summary>
    [LuaIgnore]
    public const string PatchInfoFullName = "patch_info_full";

    /// <summary>Extension of scene files; their bundles add ".k".</summary>
    [LuaIgnore]
    public const string SceneExt = ".tavel";

    /// <summary>
    /// The scenes as [name, path] pairs. On devices they come from the patch's full file list (the
    /// scene bundles in it); on development machines from the scene folders of the working copy.
    /// </summary>
    /// <exception cref="FileNotFoundException">On a device, the full file list could not be read.</exception>
    public List<string[]> GetSceneFile()
    {
        var scenes = new List<string[]>();
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
        {
            var loader = LoadBytes(PatchInfoFullName, LoaderMode.Sync);
            byte[] bytes = loader.Bytes ?? throw new FileNotFoundException($"\"{PatchInfoFullName}\" could not be read", PatchInfoFullName);
            ReleaseLoader(loader, gcNow: true);
            foreach (var line in Encoding.UTF8.GetString(bytes).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries))
            {
                int bar = line.IndexOf('|');
                string file = bar < 0 ? line : line.Substring(0, bar);
                if (!file.EndsWith(SceneExt + ResourceModule.AssetBundleExt, StringComparison.Ordinal))
                    continue;
                string path = file.TrimEnd('.', 'k');
                var parts = path.Split('.', '/');
                if (parts.Length >= 2)
                    scenes.Add(new[] { parts[^2], path });
            }
            return scenes;
        }
        string root = Path.Combine(ResourceModule.PackageFolder, "Assets", "BundleResources");
        string top = Path.Combine(root, "Scenes");
        if (!Directory.Exists(top))
            return scenes;
        foreach (var folder in Directory.EnumerateDirectories(top, "*", SearchOption.AllDirectories))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + SceneExt))
            {
                string name = Path.GetFileName(file);
                int dot = name.IndexOf('.');
                scenes.Add(new[] { dot < 0 ? name : name.Substring(0, dot), Path.GetRelativePath(root, file).Replace('\\', '/') });
            }
        }
        return scenes;
    }
}
