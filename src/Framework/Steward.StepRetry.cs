using System.Collections;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework;

// The retry wrapper of the coded start-up steps. Until the patch dialogs exist, a failed try that
// has retries left is logged and tried again on the next frame, and the last failed try logs the
// step code and stops the game: a reload would only fail the same way, since nothing here can
// repair the package.
public sealed partial class Steward
{
    // Codes of the coded start-up steps that need only the package; the patch steps' codes
    // ("21", "10", "30", "60", "70") come with the hot update.
    // NOTE: the base assets before the patch run under "31", while "30" is the patch preparation.
    private const string StepPackageFileList = "20";
    private const string StepBaseAssets = "31";

    private string? stepError;
    // Set by a step that stopped the start; the chain ends there even when the game had stopped before.
    private bool startUpFailed;

    /// <summary>The code of the coded start-up step that ran last, or null before the first.</summary>
    public string? CurrentStep { get; private set; }

    /// <summary>
    /// Runs <paramref name="operation"/> as start-up step <paramref name="step"/> at most
    /// <paramref name="retry"/> + 1 times, until a try neither throws nor reports an error through
    /// <see cref="SetStepError"/>. After the last failed try the game stops.
    /// </summary>
    private IEnumerator TryUntilSucc(string step, Action operation, int retry)
    {
        CurrentStep = step;
        while (true)
        {
            stepError = null;
            try
            {
                operation();
            }
            catch (Exception e)
            {
                stepError = e.GetType().Name + ": " + e.Message;
            }
            if (stepError == null)
                yield break;
            retry--;
            if (retry < 0)
            {
                StopAfterFailedStep(step, stepError);
                yield break;
            }
            EngineLog.Warning($"Steward: start-up step \"{step}\" failed: {stepError}; trying again (tries left: {retry + 1})");
            // A failed try no longer trusts the patch folder until the file table is built.
            PathUtils.ignoreDocMode = true;
            yield return null;
        }
    }

    /// <summary>Marks the running start-up step as failed; the reason goes to the log.</summary>
    private void SetStepError(string reason) => stepError ??= reason;

    private void StopAfterFailedStep(string step, string reason) =>
        FailStart($"start-up step \"{step}\" failed: {reason}");

    /// <summary>
    /// Ends a start whose step <paramref name="step"/> used up its tries again after the reload its
    /// first fatal failure caused: one error line, the start-failure exit code, the game's stop.
    /// </summary>
    internal void StopAfterFatalStep(string step) =>
        FailStart($"start-up step \"{step}\" failed through all its tries again after a reload");
}
