using System.Collections;
using Framework.Resource;
using Framework.Threading;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;

namespace Framework.Patch;

/// <summary>
/// The start-up steps' codes and retry wrapper, the error dialogs behind it, the background window
/// of the patch screens and request bodies for the patch formats. A wrapped step fails by setting
/// the patch error flag (<see cref="Patcher.SetPatchError"/>); the wrapper clears the flag before
/// every try, shows the retry dialog after a failed try and the fatal dialog, which clears the
/// patch folder and reloads the game, after the last. Main thread; the resumable members are
/// per-frame tasks run on <see cref="Steward.Instance"/>.
/// </summary>
public static class PatchHelper
{
    public const string kStepClearFiles = "10";
    public const string kStepInitBinPatchInfo = "20";
    public const string kStepInitOBB = "21";
    public const string kStepInitBundleInfoBeforePatch = "30";
    public const string kStepPreprocessPatch = "31";
    public const string kStepPatchVersion = "40";
    public const string kStepPatchInfo = "50";
    public const string kStepSyncProto = "60";
    public const string kStepInitBundleInfoAfterPatch = "70";

    /// <summary>Template of the full-screen background window (a path under the UI folder).</summary>
    public const string BACKGROUND_PATH = "System/Patch/Background";

    /// <summary>Sort order of the background window.</summary>
    public const int BACKGROUND_ORDER = -999;

    // Steps whose fatal dialog confirmed itself (no canvas) and reloaded: a second such failure stops.
    private static readonly HashSet<string> s_silentReloads = new(StringComparer.Ordinal);

    static PatchHelper()
    {
        ResetRegistry.Register("PatchHelper.ResetStatics", ResetStatics);
    }

    /// <summary>The code of the step that ran last; it is appended to the error dialogs.</summary>
    public static string step { get; private set; } = "";

    /// <summary>Panel id of the background window, -1 while none is open.</summary>
    public static int backgroundID { get; private set; } = -1;

    /// <summary>Records <paramref name="code"/> as the running step.</summary>
    public static void SetPatchStep(string code) => step = code ?? "";

    /// <summary>
    /// Per-frame task: runs the step made by <paramref name="coGen"/> until a run ends without the
    /// patch error, at most <paramref name="retry"/> + 1 times; each failed run but the last shows the
    /// retry dialog, the last the fatal one.
    /// </summary>
    public static IEnumerator TryUntilSucc(string step, Func<IEnumerator> coGen, int retry)
    {
        ArgumentNullException.ThrowIfNull(coGen);
        SetPatchStep(step);
        while (true)
        {
            Patcher.ResetPatchError();
            yield return coGen();
            if (!Patcher.PatchError)
                yield break;
            retry--;
            yield return HandlePatchError(retry < 0);
        }
    }

    /// <summary>
    /// Per-frame task: <see cref="TryUntilSucc(string, Func{IEnumerator}, int)"/> for a plain action,
    /// run synchronously; its first run happens in the frame the wrapper starts.
    /// </summary>
    public static IEnumerator TryUntilSucc(string step, Action func, int retry)
    {
        ArgumentNullException.ThrowIfNull(func);
        SetPatchStep(step);
        while (true)
        {
            Patcher.ResetPatchError();
            RunGuarded(step, func);
            if (!Patcher.PatchError)
                yield break;
            retry--;
            yield return HandlePatchError(retry < 0);
        }
    }

    // A step that throws has failed like one that set the flag; the exception must not end the chain unseen.
    private static void RunGuarded(string code, Action func)
    {
        try
        {
            func();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"PATCH: step \"{code}\" failed: {e.GetType().Name}: {e.Message}");
            Patcher.SetPatchError();
        }
    }

    /// <summary>
    /// Per-frame task: the retry dialog (<paramref name="isRestart"/> false: the patch folder is ignored
    /// until the file table is built again, and the wrapper tries again on confirm) or the fatal one
    /// (on confirm: <see cref="Patcher.ClearDocFiles"/>, the game's reload posted to the main thread and
    /// every task of the boot component stopped). Quitting stops the game. Without a patch canvas the
    /// dialogs confirm themselves; a step whose silent fatal path already reloaded once in this
    /// process then stops the game instead of reloading again.
    /// </summary>
    public static IEnumerator HandlePatchError(bool isRestart)
    {
        string title = Patcher.GetPatchText("tipTitle", "tip");
        string code = step;
        if (!isRestart)
        {
            string retryMsg = Patcher.GetPatchText("patchErrorRetry", "Patch Error, Retry? Error:") + code;
            PathUtils.ignoreDocMode = true;
            EngineLog.Log($"PATCH: step \"{code}\" failed; asking to retry");
            yield return PatcherCanvas.WaitForConfirmOrQuit(title, retryMsg);
            yield break;
        }
        string fatalMsg = Patcher.GetPatchText("patchErrorFatal", "Patch Fatal Error, Restart Game? Error:") + code;
        bool silent = PatcherCanvas.Current == null;
        yield return PatcherCanvas.WaitForConfirmOrQuit(title, fatalMsg);
        Steward? steward = Steward.Instance;
        if (silent && !s_silentReloads.Add(code))
        {
            // The same early step failed through every try again after a clean reload: reloading
            // once more would only loop without the player ever seeing why.
            steward?.StopAfterFatalStep(code);
            yield break;
        }
        EngineLog.Warning($"PATCH: step \"{code}\" failed on its last try; the patch folder is cleared and the game reloads");
        Patcher.ClearDocFiles();
        SyncContextHelper.Post(static () => Steward.Instance?.RereloadGame());
        steward?.StopAllTasks();
        yield return null;
    }

    /// <summary>
    /// Opens (true) the background window without a script table, shown, at sort order -999, or
    /// closes (false) the one opened last. Opening again without closing replaces the stored id.
    /// </summary>
    public static void SetBackgroundVisible(bool visible)
    {
        if (visible)
        {
            backgroundID = UIFactory.Instance.CreateWindow(BACKGROUND_PATH, null, true, BACKGROUND_ORDER);
            return;
        }
        if (backgroundID >= 0)
            UIFactory.Instance.DestroyUI(backgroundID);
        backgroundID = -1;
    }

    /// <summary>
    /// The body of a finished request held in memory; null when it reported a network, HTTP or write
    /// error, has not finished, or streamed its body to a file.
    /// </summary>
    public static byte[]? GetBytes(WebRequest? request)
    {
        if (request == null || !request.IsDone || request.Result != WebRequestResult.Success)
            return null;
        return request.Data;
    }

    /// <summary>Forgets the background window, which the UI factory destroyed with every panel on a reload.</summary>
    internal static void ForgetBackground() => backgroundID = -1;

    internal static void ResetStatics()
    {
        step = "";
        backgroundID = -1;
        s_silentReloads.Clear();
    }
}
