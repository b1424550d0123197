using System.Collections;
using Framework.Download;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Patch;

// The server list: downloaded through the download engine into the patch folder, kept there as a cache.
public static partial class PatchUtils
{
    /// <summary>The publisher's signature file of the server list, beside it on the server and in the patch folder.</summary>
    public const string ListSignatureName = ResourceNames.FullListSignatureFile;

    private static MiscDownloadManager? s_listManager;

    /// <summary>The manager of the running list download, or null.</summary>
    public static MiscDownloadManager? ListDownloadManager => s_listManager;

    /// <summary>
    /// Per-frame task: downloads the server list "patch_info_full_zip" from each base of
    /// <paramref name="urlBases"/> in turn (the download engine's mirror, retry, size and MD5 rules, with
    /// the size and MD5 of <paramref name="patchVersion"/>) into the patch folder, where it stays as the
    /// list cache, and parses it into <paramref name="refPI"/>. With a publisher key set, the list's
    /// signature is fetched from the same bases and kept beside the list; a list it does not vouch for is
    /// deleted. <see cref="patchInfoRespCode"/> becomes the list transfer's last response code. The
    /// result stays unset on any failure.
    /// </summary>
    public static IEnumerator GetPatchInfo(string[] urlBases, PatchVersion patchVersion, EngineUtils.Ref<PatchInfo> refPI)
    {
        ArgumentNullException.ThrowIfNull(urlBases);
        ArgumentNullException.ThrowIfNull(patchVersion);
        ArgumentNullException.ThrowIfNull(refPI);
        s_listManager?.Dispose();
        s_listManager = null;
        long maxBytes = PatchListReader.MaxListBytes;
        if (patchVersion.patchInfoSize > maxBytes)
        {
            // Not downloaded at all: no list of this package's scale can be that large.
            EngineLog.Warning($"PATCH: the version table gives the server list {patchVersion.patchInfoSize} bytes, more than the {maxBytes} a list can have; it is not downloaded");
            yield break;
        }
        var manager = new MiscDownloadManager(urlBases);
        s_listManager = manager;
        ResFileInfo list = PatchFolderRecord(Patcher.FilesTxtFullZip, patchVersion.patchInfoSize, patchVersion.patchInfoMD5);
        string signaturePath = list.fullPath + PatchSignature.SignatureSuffix;
        // A signature of an earlier list must never stand in for one this download failed to bring.
        FileUtils.DelFile(signaturePath);
        manager.job.AddRequest(list);
        long code = -1;
        Action<DownloadItem> onFinish = item =>
        {
            if (ReferenceEquals(item.fileInfo, list))
                code = item.downloadRespCode;
        };
        Downloader? downloader = Downloader.Instance;
        if (downloader != null)
            downloader.OnDownloadFinish += onFinish;
        try
        {
            manager.job.Restart();
            while (!manager.job.isDone)
                yield return null;
        }
        finally
        {
            if (downloader != null)
                downloader.OnDownloadFinish -= onFinish;
            manager.Dispose();
            if (ReferenceEquals(s_listManager, manager))
                s_listManager = null;
        }
        patchInfoRespCode = code;
        if (!list.isDone)
        {
            EngineLog.Log($"PATCH: the server list could not be downloaded (code {code})");
            yield break;
        }
        byte[]? bytes = ReadListFile(list.fullPath, maxBytes);
        if (bytes == null)
        {
            FileUtils.DelFile(list.fullPath);
            yield break;
        }
        var accepted = new EngineUtils.Ref<bool>();
        string[] signatureUrls = Array.ConvertAll(urlBases, b => b + ListSignatureName);
        yield return CheckSigned(bytes, signatureUrls, "the downloaded server list", signaturePath, accepted);
        if (!accepted.Value)
        {
            // Nothing refused stays in the patch folder to be looked at again.
            FileUtils.DelFile(list.fullPath);
            yield break;
        }
        try
        {
            refPI.Value = PatchListReader.Read(bytes, "the downloaded server list", PatchListReader.EntryLimit);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"PATCH: the downloaded server list is neither text nor GZip: {e.Message}");
        }
        if (refPI.Value == null)
            FileUtils.DelFile(list.fullPath);
    }

    private static ResFileInfo PatchFolderRecord(string name, long size, string md5) =>
        new(name, PathUtils.GetFullPath(name, ProviderType.Patch)!, ProviderType.Patch, size, md5, false);

    private static byte[]? ReadListFile(string path, long maxBytes)
    {
        try
        {
            // A table without the list's size lets any length through the download.
            long length = new FileInfo(path).Length;
            if (length <= maxBytes)
                return File.ReadAllBytes(path);
            EngineLog.Warning($"PATCH: the server list {path} is {length} bytes, more than the {maxBytes} a list can have; refused");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"PATCH: the server list {path} could not be read: {e.Message}");
            return null;
        }
    }
}
