using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Download;
using Framework.Network;
using Framework.Resource;
using Framework.SDK;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;
using Gorsel.Engine.Timing;

namespace Framework.Patch;

/// <summary>
/// The patch fetches: the URLs of the server version table, the head configuration and the server
/// file list; resumable fetches of each (the version table through a per-process cache, with growing
/// time-outs and an error event); the reuse of a cached server list; the move of reusable files from
/// an old sub-package folder (PatchUtils.OldSubpackage.cs). Main thread, except that move.
/// </summary>
public static partial class PatchUtils
{
    /// <summary>The patch event of a version table that could not be fetched.</summary>
    public const string PatchVersionErrorEvent = "patch_version_error";

    private static readonly Dictionary<string, PatchVersion> s_versionCache = new(StringComparer.Ordinal);

    static PatchUtils()
    {
        ResetRegistry.Register("PatchUtils.ResetStatics", ResetStatics);
    }

    /// <summary>HTTP response code of the last version-table request; -1 before the first.</summary>
    public static long patchVersionRespCode { get; set; } = -1;

    /// <summary>Response code of the last server-list download, shown in the list-retry notice; -1 before the first.</summary>
    public static long patchInfoRespCode { get; set; } = -1;

    /// <summary>
    /// The server version table URL for try <paramref name="retryTimes"/>: the local table's version
    /// base of that try, "patch_version_", the platform name, then "_" and the special mark, "_" and
    /// <paramref name="svrMark"/>, "." and the postfix, each when not empty. Null outside bundle mode;
    /// "" without a base URL.
    /// </summary>
    public static string? GetPatchVersionUrl(string? svrMark, int retryTimes)
    {
        if (!GameConfig.IsLoadFromBundle)
            return null;
        string baseUrl = Patcher.LocalPatchVersion?.GetDownloadUrlLoop(retryTimes, true) ?? "";
        if (baseUrl.Length == 0)
            return "";
        var sb = new StringBuilder(baseUrl, baseUrl.Length + 64);
        sb.Append("patch_version_").Append(ResourceModule.BuildPlatformName.ToLowerInvariant());
        AppendPart(sb, '_', Patcher.PatchSPMark);
        AppendPart(sb, '_', svrMark);
        AppendPart(sb, '.', Patcher.PatchPostfix);
        return sb.ToString();
    }

    /// <summary>
    /// The head configuration URL: the local table's first version base, "head_config_", the platform
    /// name, "_" and the special mark, "." and the postfix, each when not empty; "" without a base URL.
    /// </summary>
    public static string GetHeadConfigUrl()
    {
        string baseUrl = Patcher.LocalPatchVersion?.GetDownloadVersionUrl() ?? "";
        if (baseUrl.Length == 0)
            return "";
        var sb = new StringBuilder(baseUrl, baseUrl.Length + 64);
        sb.Append("head_config_").Append(ResourceModule.BuildPlatformName.ToLowerInvariant());
        AppendPart(sb, '_', Patcher.PatchSPMark);
        AppendPart(sb, '.', Patcher.PatchPostfix);
        return sb.ToString();
    }

    /// <summary>
    /// The server folder of the server version's files for try <paramref name="index"/>: file base,
    /// version path, "/" and the relative bundle folder. "" without a server table.
    /// </summary>
    public static string? GetPatchFolderUrl(int index)
    {
        PatchVersion? svr = Patcher.svrPatchVersion;
        if (svr == null)
            return "";
        string? baseUrl = svr.GetDownloadUrlLoop(index, false);
        if (baseUrl == null)
            return null;
        return baseUrl + svr.versionPath + "/" + ResourceModule.BundlesPathRelative;
    }

    /// <summary>The server list's URL for try <paramref name="index"/>: the server folder followed by "patch_info_full".</summary>
    public static string? GetPatchInfoUrl(int index)
    {
        string? folder = GetPatchFolderUrl(index);
        return folder == null ? null : folder + Patcher.FilesTxtFull;
    }

    /// <summary>The server version table when one is set, else the local one.</summary>
    public static PatchVersion? GetRemotePatchVersion() => Patcher.svrPatchVersion ?? Patcher.LocalPatchVersion;

    /// <summary>
    /// The request time-out in seconds of version-table try <paramref name="retryTime"/>: the patch
    /// time-out plus one step per try, from 1 to <see cref="DownloadConst.kMaxTimeoutSec"/> (the try count
    /// grows over a whole run and both tunables are the scripts' to set).
    /// </summary>
    public static int GetPatchVersionTimeout(int retryTime) =>
        DownloadConst.ClampTimeoutSec(DownloadConst.PatchTimeout + Math.Max(0, retryTime) * (double)DownloadConst.PatchTimeoutAdd);

    /// <summary>
    /// Per-frame task: fetches the version table at <paramref name="url"/> into <paramref name="refPV"/>
    /// (null on failure). A table fetched within the last <paramref name="timeout"/> seconds is taken from
    /// the cache without a request. A request uses the time-out of try <paramref name="retryTime"/>; its
    /// response code goes to <see cref="patchVersionRespCode"/>, and a failure sends the patch event
    /// "patch_version_error" with the URL, the error text and the code.
    /// </summary>
    public static IEnumerator GetPatchVersion(string? url, float timeout, EngineUtils.Ref<PatchVersion> refPV, int retryTime)
    {
        ArgumentNullException.ThrowIfNull(refPV);
        refPV.Value = null;
        if (string.IsNullOrEmpty(url))
            yield break;
        if (s_versionCache.TryGetValue(url, out PatchVersion? cached) &&
            Time.RealtimeSinceStartup < cached.timeStamp + timeout)
        {
            refPV.Value = cached;
            yield break;
        }
        using WebRequest request = UrlTools.RequsetGetNoCache(url);
        request.Timeout = GetPatchVersionTimeout(retryTime);
        request.Send();
        while (!request.IsDone)
            yield return null;
        PatchVersion? table = PatchVersion.GetFromRequest(request);
        patchVersionRespCode = request.ResponseCode;
        if (table != null)
        {
            // The cache age counts from this fetch, not from start-up.
            table.timeStamp = Time.RealtimeSinceStartup;
            s_versionCache[url] = table;
            refPV.Value = table;
            yield break;
        }
        string code = request.ResponseCode.ToString(CultureInfo.InvariantCulture);
        EngineLog.Log($"PATCH: the version table {url} could not be fetched: {request.Error ?? "not a version table"} (code {code})");
        SallowSDK.LogPatchEvent(PatchVersionErrorEvent, url, request.Error ?? "", code);
    }

    /// <summary>
    /// Per-frame task: fetches the version table of <paramref name="svrMark"/> for try
    /// <paramref name="retryTime"/> (cache age <paramref name="refreshSec"/>) and calls
    /// <paramref name="callback"/> with it, or with null when the fetch failed.
    /// </summary>
    public static IEnumerator GetPatchVersionWithCallback(string? svrMark, float refreshSec, Action<PatchVersion?>? callback, int retryTime)
    {
        var result = new EngineUtils.Ref<PatchVersion>();
        yield return GetPatchVersion(GetPatchVersionUrl(svrMark, retryTime), refreshSec, result, retryTime);
        callback?.Invoke(result.Value);
    }

    /// <summary>
    /// Per-frame task: one no-cache GET of the head configuration with the time-out
    /// <see cref="DownloadConst.PatchTimeout"/>, decrypted into <paramref name="refPI"/>; null on any
    /// failure. With a publisher key its signature is fetched from beside it ("{url}.sig") and checked
    /// over the body as served before anything is decrypted; a configuration it does not vouch for
    /// counts as none.
    /// </summary>
    public static IEnumerator GetHeadConfig(string? url, EngineUtils.Ref<HeadConfig> refPI)
    {
        ArgumentNullException.ThrowIfNull(refPI);
        refPI.Value = null;
        if (string.IsNullOrEmpty(url))
            yield break;
        byte[]? body;
        long code;
        using (WebRequest request = UrlTools.RequsetGetNoCache(url))
        {
            request.Timeout = DownloadConst.ClampTimeoutSec(DownloadConst.PatchTimeout);
            request.Send();
            while (!request.IsDone)
                yield return null;
            body = PatchHelper.GetBytes(request);
            code = request.ResponseCode;
        }
        if (body == null)
        {
            EngineLog.Log($"PATCH: no head configuration from {url} (code {code}); no switches apply");
            yield break;
        }
        var accepted = new EngineUtils.Ref<bool>();
        yield return CheckSigned(body, [url + PatchSignature.SignatureSuffix], "the head configuration", null, accepted);
        if (!accepted.Value)
        {
            EngineLog.Log($"PATCH: the head configuration from {url} is not taken; no switches apply");
            yield break;
        }
        refPI.Value = HeadConfig.Parse(body);
        if (refPI.Value == null)
            EngineLog.Log($"PATCH: no head configuration from {url} (code {code}); no switches apply");
    }

    /// <summary>
    /// The cached server list "patch_info_full_zip" of the patch folder when its size and MD5 still
    /// match <paramref name="patchVersion"/> (an expected size below 0 or an empty MD5 accepts any) and,
    /// with a publisher key set, the signature kept beside it vouches for it; else null.
    /// </summary>
    public static byte[]? TryGetLocalPatchInfo(PatchVersion? patchVersion)
    {
        if (patchVersion == null)
            return null;
        string? path = PathUtils.GetFullPath(Patcher.FilesTxtFullZip, ProviderType.Patch);
        if (path == null || !File.Exists(path))
            return null;
        var expected = new ResFileInfo { size = patchVersion.patchInfoSize, md5 = patchVersion.patchInfoMD5 };
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (!expected.IsSameSize(bytes.LongLength) || !expected.IsSameMD5(FileUtils.CalculateMD5(bytes)))
                return null;
            if (!PatchSignature.HasKey)
                return PatchSignature.Check(bytes, null, "the cached server list") ? bytes : null;
            byte[]? signature = ReadKeptSignature(path + PatchSignature.SignatureSuffix);
            if (signature == null)
            {
                // A cache from before the key was set: downloaded again with its signature.
                EngineLog.Log("PATCH: the cached server list has no signature beside it; it is downloaded again");
                return null;
            }
            return PatchSignature.Check(bytes, signature, "the cached server list") ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"PATCH: the cached list {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Moves <paramref name="file"/> from the recycle folder to <paramref name="destDir"/> when it exists
    /// there with exactly <paramref name="size"/> bytes and the MD5 <paramref name="md5"/>; false on any
    /// mismatch or error, and for a name that does not pass the list rules.
    /// </summary>
    public static bool TryMoveFileFromRecycle(string file, string destDir, string md5, long size)
    {
        if (!ResourceNames.IsSafe(file) || string.IsNullOrEmpty(destDir))
            return false;
        try
        {
            string source = ResourceModule.DocumentRecyclePathWithoutFileProtocol + file;
            var info = new FileInfo(source);
            if (!info.Exists || info.Length != size || info.LinkTarget != null)
                return false;
            if (!string.Equals(FileUtils.CalculateMD5(source), md5, StringComparison.Ordinal))
                return false;
            string target = Path.Combine(destDir, file);
            if (File.Exists(target))
                File.Delete(target);
            else
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(source, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log($"PATCH: {file} was not moved back from the recycle folder: {e.Message}");
            return false;
        }
    }

    private static void AppendPart(StringBuilder sb, char separator, string? part)
    {
        if (!string.IsNullOrEmpty(part))
            sb.Append(separator).Append(part);
    }

    internal static void ResetStatics()
    {
        s_versionCache.Clear();
        patchVersionRespCode = -1;
        patchInfoRespCode = -1;
        ResetOldSubpackage();
    }
}
