using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Tools;

/// <summary>
/// File-system operations for scripts and native code: paths under the application's folders,
/// copy, move, delete and size of files and folders, listings and MD5 texts. Every path must lie
/// under the package, persistent or cache folder once canonicalised; a path with a ".." segment or
/// one that leads elsewhere is refused with an <see cref="ArgumentException"/> naming it. Only
/// <see cref="DelFile"/>, <see cref="GetFileSize"/> (-1) and the file form of
/// <see cref="CalculateMD5(string)"/> (null) hide file-system errors. Any thread.
/// </summary>
[LuaBind]
public static class FileUtils
{
    /// <summary>The patch bundle folder under the persistent data folder, with a trailing "/".</summary>
    public static string GetDocumentResourcesPath() => ResourceModule.DocumentResourcesPathWithoutFileProtocol;

    /// <summary>The persistent data folder with a trailing "/".</summary>
    public static string GetDocumentPath() => ResourceModule.GetAppDataPath();

    /// <summary>The temporary cache folder with a trailing "/".</summary>
    public static string GetTempPath() => ResourceModule.GetAppTempPath();

    /// <summary>The patch bundle folder followed by "/lua/".</summary>
    public static string GetLuaPath() => GetDocumentResourcesPath() + "/lua/";

    /// <summary>Relative folder of the protocol files: under "lua" in bundle mode, else under the loose script folder.</summary>
    public static string GetProtoRelativePath() => (GameConfig.IsLoadFromBundle ? "lua" : GameConfig.LuaCodeDir) + "/proto";

    /// <summary>The patch bundle folder, or a named sub-folder of it ("//name//"), created when missing.</summary>
    public static string GetAndCreatePathInDoc(string? subFolder)
    {
        string path = GetDocumentResourcesPath();
        if (subFolder != null)
            path += "//" + subFolder + "//";
        Check(path, nameof(GetAndCreatePathInDoc));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Full paths of the files directly in the folder.</summary>
    public static string[] GetFilesName(string folder) =>
        Directory.GetFiles(Check(folder, nameof(GetFilesName)));

    /// <summary>Paths of every "*.lua" file in the folder and its sub-folders.</summary>
    public static string[] GetLuaFiles(string root) =>
        Directory.GetFiles(Check(root, nameof(GetLuaFiles)), "*.lua", SearchOption.AllDirectories);

    /// <summary>Copies a file, overwriting; nothing when the source does not exist.</summary>
    public static void CopyFile(string source, string destination)
    {
        string from = Check(source, nameof(CopyFile));
        string to = Check(destination, nameof(CopyFile));
        if (!File.Exists(from))
            return;
        CreateParent(to);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>Copies every file of the folder tree into the destination folder, keeping relative paths.</summary>
    public static void CopyFolder(string sourceFolder, string destinationFolder)
    {
        string from = Check(sourceFolder, nameof(CopyFolder));
        string to = Check(destinationFolder, nameof(CopyFolder));
        if (!Directory.Exists(from))
            return;
        foreach (string file in Directory.GetFiles(from, "*.*", SearchOption.AllDirectories))
        {
            string relative = file[from.Length..].TrimStart('/', '\\');
            CopyFile(file, Path.Combine(to, relative));
        }
    }

    /// <summary>Deletes the file when it exists; file-system errors are swallowed.</summary>
    public static void DelFile(string path)
    {
        string p = Check(path, nameof(DelFile));
        try
        {
            if (File.Exists(p))
                File.Delete(p);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"FILE: FileUtils.DelFile: '{p}' could not be deleted: {e.Message}");
        }
    }

    /// <summary>Moves a file, replacing the destination; nothing when the source does not exist.</summary>
    public static void MoveFile(string source, string destination)
    {
        string from = Check(source, nameof(MoveFile));
        string to = Check(destination, nameof(MoveFile));
        if (!File.Exists(from))
            return;
        CreateParent(to);
        File.Move(from, to, overwrite: true);
    }

    /// <summary>Deletes the folder with everything in it, when it exists.</summary>
    public static void DelDirectory(string path)
    {
        string p = Check(path, nameof(DelDirectory));
        if (Directory.Exists(p))
            Directory.Delete(p, recursive: true);
    }

    /// <summary>Folder existence when <paramref name="isFolder"/> is true, else file existence.</summary>
    public static bool Exists(string path, bool isFolder)
    {
        string p = Check(path, nameof(Exists));
        return isFolder ? Directory.Exists(p) : File.Exists(p);
    }

    /// <summary>Deletes every file and sub-folder of the folder; the folder itself stays.</summary>
    public static void EmptyDirectory(string path)
    {
        string p = Check(path, nameof(EmptyDirectory));
        if (!Directory.Exists(p))
            return;
        foreach (string file in Directory.GetFiles(p))
            File.Delete(file);
        foreach (string dir in Directory.GetDirectories(p))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>The file's length in bytes; -1 when there is no such file (a folder included).</summary>
    public static long GetFileSize(string path)
    {
        var info = new FileInfo(Check(path, nameof(GetFileSize)));
        return info.Exists ? info.Length : -1;
    }

    /// <summary>MD5 text of the bytes; null for null.</summary>
    public static string? CalculateMD5(byte[]? bytes) => bytes == null ? null : EngineUtils.ToMd5Text(bytes);

    /// <summary>MD5 text of the file's content; null on any file-system error.</summary>
    public static string? CalculateMD5(string path)
    {
        string p = Check(path, nameof(CalculateMD5));
        try
        {
            using var stream = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read);
            return EngineUtils.GetStreamMD5(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void CreateParent(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    /// <summary>The canonical form of a path that lies under an application root; otherwise an error naming it.</summary>
    internal static string Check(string? path, string operation)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException($"FileUtils.{operation}: the path is empty.", nameof(path));
        // A script's bytes that are not UTF-8 have no file name of their own: the file system would be asked for another one.
        if (LuaText.HoldsRawBytes(path))
            throw new ArgumentException($"FileUtils.{operation}: the path is not valid UTF-8.", nameof(path));
        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment == "..")
                throw new ArgumentException($"FileUtils.{operation}: '{path}' contains '..'.", nameof(path));
        }
        if (!Path.IsPathFullyQualified(path))
            throw new ArgumentException($"FileUtils.{operation}: '{path}' is not a full path under the application folders.", nameof(path));
        string full = Path.GetFullPath(path);
        foreach (string root in Roots())
        {
            if (IsUnder(full, root))
                return full;
        }
        throw new ArgumentException(
            $"FileUtils.{operation}: '{path}' is outside the package, persistent and cache folders.", nameof(path));
    }

    private static IEnumerable<string> Roots()
    {
        foreach (string root in new[] { ResourceModule.PackageFolder, ResourceModule.GetAppDataPath(), ResourceModule.GetAppTempPath() })
        {
            if (!string.IsNullOrEmpty(root))
                yield return Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        }
    }

    private static bool IsUnder(string full, string root) =>
        full.Length >= root.Length &&
        full.StartsWith(root, StringComparison.Ordinal) &&
        (full.Length == root.Length || full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
}
