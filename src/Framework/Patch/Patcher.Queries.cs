using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Framework.Localization;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Patch;

// The lazy-resource pattern, the head code, the patch-error dialog, the developer log and the reset.
public static partial class Patcher
{
    /// <summary>The part of the lazy-resource pattern every build has.</summary>
    public const string LazyResPattern = "_lazy";

    /// <summary>Developer switch of <see cref="tLogPatch"/>; off unless a developer turns it on.</summary>
    public static bool PatchDebugLog;

    /// <summary>
    /// The pattern of file names that download jobs leave for later: the preference "LazyResRegexStr"
    /// when it is not empty; else "_lazy", and, when the localisation names unused language resources
    /// P, "(_lazy)|(P)".
    /// </summary>
    public static string GetCurrentLazyRegex()
    {
        string stored = Preferences.GetString(kLazyResRegexStr, "");
        if (!string.IsNullOrEmpty(stored))
            return stored;
        string? unusedLanguages = LocalizationManager.Instance.languageList.Count == 0
            ? null
            : LocalizationManager.Instance.GetUnusedLangLazyRegex();
        if (string.IsNullOrEmpty(unusedLanguages))
            return LazyResPattern;
        return $"({LazyResPattern})|({unusedLanguages})";
    }

    /// <summary>
    /// Decrypts a head code the way the head configuration is (ASCII Base64, AES-CBC under the head
    /// key) and returns its JSON object, or null when it is not one. Neither the text nor the key is logged.
    /// </summary>
    public static JsonObject? GetHeadCodeFromTxt(byte[]? Bytes)
    {
        if (Bytes == null)
            return null;
        try
        {
            string? plain = AES.AESDecryptStringFromBase64(System.Text.Encoding.ASCII.GetString(Bytes).Trim(), HeadCodeKey);
            return plain == null ? null : JsonNode.Parse(plain) as JsonObject;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or ArgumentException or FormatException)
        {
            EngineLog.Warning($"PATCH: a head code could not be read ({e.GetType().Name})");
            return null;
        }
    }

    /// <summary>Passes <paramref name="msg"/> to the developer log while <see cref="PatchDebugLog"/> is on.</summary>
    public static void tLogPatch(string msg)
    {
        if (PatchDebugLog)
            OutLog.tLog2(msg);
    }

    /// <summary>
    /// Per-frame task: with the patch error flag set, the confirm-or-quit dialog ("tipTitle" /
    /// "patchError"), then <paramref name="action"/>; without the flag it ends at once.
    /// </summary>
    public static IEnumerator CheckPatchError(Action? action)
    {
        if (!PatchError)
            yield break;
        yield return PatcherCanvas.WaitForConfirmOrQuit(GetPatchText("tipTitle", ""), GetPatchText("patchError", "Fatal Patch Error"));
        action?.Invoke();
    }

    /// <summary>
    /// The game-reset step: forgets the new-install answer, closes the patch canvas and sets the
    /// version retry counter to 0. Tables, lists, marks, switches and texts stay. The background
    /// window's id is forgotten too: the reset destroyed every panel, and a later panel may get that id.
    /// </summary>
    public static void Clear()
    {
        s_newInstallChecked = false;
        s_newInstall = false;
        PatcherCanvas.Close();
        PatchHelper.ForgetBackground();
        patchVersionRetryTimes = 0;
        StopAskingAboutUnreachable();
    }
}
