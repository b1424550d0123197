using System.Globalization;
using Framework.Resource;

namespace Framework.Download;

/// <summary>
/// Expansion files on a desktop: zip archives named main.&lt;n&gt;.&lt;id&gt;.obb and
/// patch.&lt;n&gt;.&lt;id&gt;.obb in one folder (the setting <see cref="FolderVariable"/>, default
/// "&lt;data&gt;/obb"); the version the store would report comes from <see cref="VersionVariable"/>.
/// </summary>
public sealed class FolderExpansionDownloader : IExpansionDownloader
{
    /// <summary>Environment variable naming the expansion folder.</summary>
    public const string FolderVariable = "GORSEL_OBB_DIR";

    /// <summary>Environment variable holding the expansion-file version.</summary>
    public const string VersionVariable = "GORSEL_OBB_VERSION";

    /// <inheritdoc />
    public string GetExpansionVersion() => Environment.GetEnvironmentVariable(VersionVariable) ?? "";

    /// <inheritdoc />
    public string GetMainPath(int version) => FindFile("main", version);

    /// <inheritdoc />
    public string GetPatchPath(int version) => FindFile("patch", version);

    /// <inheritdoc />
    public string GetExpansionFolder()
    {
        string? folder = Environment.GetEnvironmentVariable(FolderVariable);
        return string.IsNullOrEmpty(folder) ? ResourceModule.GetAppDataPath() + "obb" : folder;
    }

    // The store names a file by kind, version and application id; here any id of that kind and version serves.
    private string FindFile(string kind, int version)
    {
        string folder = GetExpansionFolder().TrimEnd('/', '\\');
        string prefix = kind + "." + version.ToString(CultureInfo.InvariantCulture) + ".";
        if (Directory.Exists(folder))
        {
            var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.ReparsePoint };
            string[] files = Directory.GetFiles(folder, prefix + "*.obb", options);
            if (files.Length > 0)
            {
                Array.Sort(files, StringComparer.Ordinal);
                return files[0].Replace('\\', '/');
            }
        }
        return folder + "/" + prefix + "obb";
    }
}
