using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;

namespace Framework.Download;

/// <summary>
/// The expansion files: finds the main and patch file (through the platform's expansion facility,
/// else by scanning its folder), tells the storage providers where they are, builds "file://" addresses
/// of their entries, and copies the entries that cannot be used in place (everything but bundles) to the
/// external folder. A copy is written to a side file, checked against the list's size and MD5 and only
/// then renamed into place; an entry whose list item changed since the last sync is copied again (the
/// last list of each file is kept beside the copies). Folder scans follow no link. Main thread.
/// </summary>
public sealed class OBB : Singleton<OBB>, IExpansionFileService
{
    /// <summary>The entry of each expansion file that holds its file list.</summary>
    public const string kInfoEntry = "obb_info";

    /// <summary>File names, beside the copies, of the lists the last sync of each file copied from.</summary>
    public const string kLastMainList = ".obb_info_main";
    public const string kLastPatchList = ".obb_info_patch";

    private const string FileScheme = "file://";

    /// <summary>Recognises main.12.&lt;id&gt;.obb and patch.3.&lt;id&gt;.obb and captures the version.</summary>
    public readonly Regex regOBB = new(@"((main)|(patch))\.(?<version>\d+?)\.[\w\.]+\.obb", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private readonly ZipExpansionFileService _reader = new();
    private IExpansionDownloader? _obbDownloader;
    private bool _isFileExist;
    private bool _fileChecked;
    private OBBProvider? _providerCacheMain;
    private OBBProvider? _providerCachePatch;
    private bool _providersLooked;

    /// <summary>Makes the platform's expansion facility; tests replace it. Null means the platform has none.</summary>
    public static Func<IExpansionDownloader?> CreateDownloader { get; set; } = static () => new FolderExpansionDownloader();

    static OBB()
    {
        ResetRegistry.Register("OBB.CreateDownloader", static () => CreateDownloader = static () => new FolderExpansionDownloader());
    }

    /// <summary>Called by each <see cref="Init"/> (the start-up composition makes the started files resource loading's expansion service).</summary>
    internal static Action<OBB>? Started { get; set; }

    /// <summary>Full path of the main expansion file found, or null.</summary>
    public string? obbFileFullPathMain { get; private set; }

    /// <summary>Full path of the patch expansion file found, or null.</summary>
    public string? obbFileFullPathPatch { get; private set; }

    string? IExpansionFileService.ObbFileFullPathMain => obbFileFullPathMain;

    string? IExpansionFileService.ObbFileFullPathPatch => obbFileFullPathPatch;

    /// <summary>Takes the platform's expansion facility and becomes the resource loading's expansion service.</summary>
    public void Init()
    {
        _obbDownloader = CreateDownloader();
        Started?.Invoke(this);
    }

    /// <summary>
    /// Finds the two files: the facility's paths for the version it reports, then, while the main path is
    /// still unknown, the best candidates of the folder scan (each replacing its path when found).
    /// </summary>
    public void SetupSource()
    {
        IExpansionDownloader? downloader = _obbDownloader;
        if (downloader == null)
            return;
        try
        {
            string version = downloader.GetExpansionVersion();
            if (!string.IsNullOrEmpty(version))
            {
                int v = int.Parse(version, NumberStyles.Integer, CultureInfo.InvariantCulture);
                string main = downloader.GetMainPath(v);
                if (File.Exists(main))
                    obbFileFullPathMain = main;
                string patch = downloader.GetPatchPath(v);
                if (File.Exists(patch))
                    obbFileFullPathPatch = patch;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Log($"OBB: the reported expansion version gave no file: {e.Message}");
        }
        if (string.IsNullOrEmpty(obbFileFullPathMain))
        {
            FindOBBFromDir(out string? main, out string? patch);
            if (!string.IsNullOrEmpty(main))
                obbFileFullPathMain = main;
            if (!string.IsNullOrEmpty(patch))
                obbFileFullPathPatch = patch;
        }
        _reader.SetFiles(obbFileFullPathMain, obbFileFullPathPatch);
    }

    /// <summary>
    /// Scans the facility's folder and its sub-folders (no links) for expansion files: names beginning
    /// with "main" are main candidates, every other match a patch candidate; the highest version of each
    /// kind wins (the first of equal versions stays).
    /// </summary>
    public void FindOBBFromDir(out string? mainPath, out string? patchPath)
    {
        mainPath = null;
        patchPath = null;
        string? folder = _obbDownloader?.GetExpansionFolder();
        if (folder == null)
            return;
        folder = folder.TrimEnd('\\', '/') + "/";
        int mainVersion = int.MinValue, patchVersion = int.MinValue;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
            string[] files = Directory.GetFiles(folder, "*", options);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                string relative = file.Replace('\\', '/')[folder.Length..];
                Match match = regOBB.Match(relative);
                if (!match.Success || !int.TryParse(match.Groups["version"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    continue;
                if (relative.StartsWith("main", StringComparison.Ordinal))
                {
                    if (version > mainVersion)
                        (mainVersion, mainPath) = (version, folder + relative);
                }
                else if (version > patchVersion)
                {
                    (patchVersion, patchPath) = (version, folder + relative);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log($"OBB: the expansion folder {folder} could not be listed: {e.Message}");
        }
    }

    /// <summary>The provider of the main or patch file, or null when that store is not an expansion file.</summary>
    public OBBProvider? GetProvider(bool isMain)
    {
        if (!_providersLooked)
        {
            _providersLooked = true;
            _providerCacheMain = PathUtils.GetProvider(ProviderType.OBBMain) as OBBProvider;
            _providerCachePatch = PathUtils.GetProvider(ProviderType.OBBPatch) as OBBProvider;
        }
        return isMain ? _providerCacheMain : _providerCachePatch;
    }

    /// <summary>At least one expansion file exists; answered once per process.</summary>
    public bool IsOBBExist()
    {
        if (!_fileChecked)
        {
            _fileChecked = true;
            _isFileExist = File.Exists(obbFileFullPathMain) || File.Exists(obbFileFullPathPatch);
        }
        return _isFileExist;
    }

    /// <summary>The address of an entry in the main file, else in the patch file, when that file lists it; else null.</summary>
    public string? GetUri(string relPath)
    {
        if (!IsOBBExist())
            return null;
        return GetUriBySrc(relPath, true, true) ?? GetUriBySrc(relPath, false, true);
    }

    /// <summary>The address of an entry in one file; null when (with <paramref name="checkExist"/>) it does not list it, or it has no file.</summary>
    public string? GetUriBySrc(string relPath, bool isMain, bool checkExist)
    {
        OBBProvider? provider = GetProvider(isMain);
        if (provider == null || (checkExist && !provider.ExistInBin(relPath)))
            return null;
        string? inArchive = provider.GetFullPathInOBB(relPath);
        return string.IsNullOrEmpty(inArchive) ? null : FileScheme + inArchive;
    }

    /// <summary>A GET request (not sent) for the file list inside the main or patch file, or null without that file.</summary>
    public WebRequest? LoadInfoFromOBB(bool isMain)
    {
        string? uri = GetUriBySrc(kInfoEntry, isMain, false);
        return uri == null ? null : WebRequest.GetLocal(uri);
    }

    /// <summary>
    /// Per-frame task: copies one entry to <paramref name="fullPath"/> through a side file that must
    /// match the list's size and MD5 before it replaces the target; a failed copy leaves the target as it was.
    /// </summary>
    public IEnumerator CopyFromOBB(string relPath, string fullPath)
    {
        if (!ResourceNames.IsSafe(relPath))
        {
            EngineLog.Warning($"OBB: copy of \"{ResourceNames.Printable(relPath)}\" refused: {ResourceNames.GetUnsafeReason(relPath)}");
            yield break;
        }
        string? uri = GetUri(relPath);
        if (uri == null)
            yield break;
        PatchInfoItem? expected = (GetProvider(true)?.ExistInBin(relPath) == true ? GetProvider(true) : GetProvider(false))?.GetBinInfoItem(relPath);
        if (expected == null)
        {
            EngineLog.Warning($"OBB: copy of \"{relPath}\" refused: the list has no entry for it");
            yield break;
        }
        string side = fullPath + ResourceNames.TempSuffix;
        using (var request = WebRequest.GetLocal(uri))
        {
            request.SetDownloadFile(side);
            // An entry that inflates past its listed size never fills the disk.
            request.MaxLength = expected.size;
            request.Send();
            while (!request.IsDone)
                yield return null;
            request.WaitForWorker(5000);
            if (request.Result != WebRequestResult.Success)
            {
                EngineLog.Warning($"OBB: copy of \"{relPath}\" failed: {request.Error}");
                FileUtils.DelFile(side);
                yield break;
            }
        }
        string? problem = CheckCopy(side, expected);
        if (problem != null)
        {
            EngineLog.Warning($"OBB: copy of \"{relPath}\" refused: {problem}");
            FileUtils.DelFile(side);
            yield break;
        }
        try
        {
            File.Move(side, fullPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"OBB: copy of \"{relPath}\" could not be put in place: {e.Message}");
            FileUtils.DelFile(side);
        }
    }

    /// <summary>
    /// Per-frame task: brings the external copies of the main or patch file up to date with its list:
    /// an entry is copied when its copy is missing, has another length, or (when its list item changed
    /// since the last sync, or there was none) another MD5. The list is then kept beside the copies.
    /// </summary>
    public IEnumerator SyncExtFiles(bool isMain)
    {
        OBBProvider? provider = GetProvider(isMain);
        PatchInfo? list = provider?.binPatchInfo;
        if (provider == null || list == null)
            yield break;
        string lastListName = isMain ? kLastMainList : kLastPatchList;
        string lastListPath = provider.GetFullPathInExt(lastListName);
        PatchInfo? last = ReadLastList(lastListPath);
        bool allCopied = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in list.fileList)
        {
            if (!seen.Add(name) || !OBBProvider.NeedCopyToExt(name) || name == kInfoEntry)
                continue;
            PatchInfoItem? item = list.GetItem(name);
            if (item == null)
                continue;
            if (name == lastListName)
            {
                EngineLog.Warning($"OBB: the entry \"{name}\" has the name of the kept list and is not copied");
                continue;
            }
            string target = provider.GetFullPathInExt(name);
            bool unchanged = item.IsSameWith(last?.GetItem(name));
            if (IsCurrentCopy(target, item, checkMD5: !unchanged))
                continue;
            IEnumerator copy = CopyFromOBB(name, target);
            while (copy.MoveNext())
                yield return copy.Current;
            allCopied &= IsCurrentCopy(target, item, checkMD5: false);
        }
        // A partial sync keeps the old list, so entries it could not copy are looked at again next time.
        if (allCopied && list.text != null)
            AtomicFile.WriteAllText(lastListPath, list.text);
    }

    /// <summary>The entry's bytes when <paramref name="fullPath"/> points into an expansion file.</summary>
    public bool TryReadEntry(string fullPath, out byte[] bytes) => _reader.TryReadEntry(fullPath, out bytes);

    private static bool IsCurrentCopy(string path, PatchInfoItem item, bool checkMD5)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget != null || info.Length != item.size)
            return false;
        return !checkMD5 || string.Equals(EngineUtils.GetFileMD5(path), item.md5, StringComparison.Ordinal);
    }

    private static string? CheckCopy(string side, PatchInfoItem expected)
    {
        long length = new FileInfo(side).Length;
        if (length != expected.size)
            return $"{length} bytes where the list gives {expected.size}";
        string md5 = EngineUtils.GetFileMD5(side);
        return string.Equals(md5, expected.md5, StringComparison.Ordinal) ? null : $"MD5 {md5} where the list gives {expected.md5}";
    }

    private static PatchInfo? ReadLastList(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return PatchInfo.Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Log($"OBB: the kept list {path} is not readable ({e.Message}); every copy is checked");
            return null;
        }
    }
}
