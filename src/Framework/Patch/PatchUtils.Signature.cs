using System.Collections;
using Framework.Download;
using Framework.Network;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;

namespace Framework.Patch;

// Detached signatures: fetched into memory under a small cap, never through the download engine (they
// have no size or MD5 record to bound them), and written beside what they sign only once they verify.
public static partial class PatchUtils
{
    /// <summary>
    /// Per-frame task: one no-cache GET of the signature file at <paramref name="url"/>, into memory,
    /// stopped as soon as the body passes <see cref="PatchSignature.MaxSignatureBytes"/>. The body goes
    /// to <paramref name="result"/>, null on any failure (logged).
    /// </summary>
    internal static IEnumerator FetchSignature(string url, EngineUtils.Ref<byte[]> result)
    {
        result.Value = null;
        using WebRequest request = UrlTools.RequsetGetNoCache(url);
        request.MaxMemoryBytes = PatchSignature.MaxSignatureBytes;
        request.Timeout = DownloadConst.ClampTimeoutSec(DownloadConst.PatchTimeout);
        request.Send();
        while (!request.IsDone)
            yield return null;
        result.Value = request.Result == WebRequestResult.Success ? request.Data : null;
        if (result.Value == null)
            EngineLog.Log($"PATCH: no signature from {url} (code {request.ResponseCode}): {request.Error ?? "no body"}");
    }

    /// <summary>
    /// Per-frame task: whether <paramref name="data"/> may be used. With a publisher key, the signature
    /// is fetched from each of <paramref name="signatureUrls"/> in turn until one verifies; it is then
    /// written to <paramref name="keepAt"/> (when given) for later starts, and any file there is deleted
    /// otherwise. Without a key the unsigned rule of <see cref="PatchSignature"/> decides.
    /// </summary>
    internal static IEnumerator CheckSigned(byte[] data, IReadOnlyList<string> signatureUrls, string source, string? keepAt, EngineUtils.Ref<bool> accepted)
    {
        accepted.Value = false;
        if (keepAt != null)
            FileUtils.DelFile(keepAt);
        if (!PatchSignature.HasKey)
        {
            accepted.Value = PatchSignature.Check(data, null, source);
            yield break;
        }
        var signature = new EngineUtils.Ref<byte[]>();
        for (int i = 0; i < signatureUrls.Count && !accepted.Value; i++)
        {
            yield return FetchSignature(signatureUrls[i], signature);
            accepted.Value = signature.Value != null && PatchSignature.Check(data, signature.Value, source);
        }
        if (!accepted.Value)
        {
            if (signatureUrls.Count == 0 || signature.Value == null)
                PatchSignature.Check(data, null, source);
            yield break;
        }
        if (keepAt == null)
            yield break;
        try
        {
            AtomicFile.WriteAllBytes(keepAt, signature.Value!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data is sound; a later start only fetches the signature again.
            EngineLog.Log($"PATCH: the signature of {source} could not be kept at {keepAt}: {e.Message}");
        }
    }

    /// <summary>
    /// The signature file kept at <paramref name="path"/>, or null when there is none or it is larger than
    /// a signature can be (then it is deleted: only a verified signature is ever written there).
    /// </summary>
    internal static byte[]? ReadKeptSignature(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return null;
        if (info.Length > PatchSignature.MaxSignatureBytes)
        {
            EngineLog.Log($"PATCH: {path} is {info.Length} bytes, larger than any signature; deleted");
            FileUtils.DelFile(path);
            return null;
        }
        return File.ReadAllBytes(path);
    }
}
