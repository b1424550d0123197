/*
 * Runs start-up steps under PatchHelper.TryUntilSucc and checks the dialogs, the number of runs
 * and how the game ends up. A step fails by calling Patcher.SetPatchError or by throwing. With a
 * canvas open the wrapper then asks the player, otherwise it tries again by itself; once the tries
 * are used up it clears the patch folder and reloads. Tests start the game first, open the canvas
 * if they expect a question, then start the task and run frames. The last two tests cover the
 * background and Patcher.CheckPatchError.
 */
using System.Collections;
using Framework;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatchHelperTests : PatchScreenTestBase
{
    /// <summary>
    /// The step's number follows the colon, so step "30" asks "Patch Error, Retry? Error:30".
    /// </summary>
    private const string Retry = "Patch Error, Retry? Error:";
    private const string Fatal = "Patch Fatal Error, Restart Game? Error:";

    public PatchHelperTests(BuiltSamplePackage package) : base(package)
    {
    }

    /// <summary>
    /// Puts a file into a subfolder of the patch folder; when it is gone later, the folder was
    /// cleared.
    /// </summary>
    private string MarkerInPatchFolder()
    {
        string path = Path.Combine(PatchDir, "ui", "old.k");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old");
        return path;
    }

    /// <summary>
    /// A retry count of 3 allows four runs: the first three failures offer a retry, the fourth is
    /// fatal. Confirming the fatal dialog leads to the second start.
    /// </summary>
    [Fact]
    public void ThreeRetriesShowThreeRetryDialogsThenTheFatalOneClearsThePatchFolderAndReloads()
    {
        ExpectLog("failed on its last try");
        Steward steward = StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        PatchHelper.SetBackgroundVisible(true);
        // Any value but 0 would do: it makes the reset checked at the end visible.
        Patcher.patchVersionRetryTimes = 5;
        string marker = MarkerInPatchFolder();
        int runs = 0;
        steward.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepInitBundleInfoBeforePatch, () =>
        {
            runs++;
            Patcher.SetPatchError();
        }, 3));

        var shown = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            // The dialog is read only after the step has run and failed, which takes place within
            // these two frames.
            Host.RunFrames(2);
            shown.Add(ShownQuestion());
            ClickConfirm();
        }
        Host.RunFrames(4);

        Assert.Equal([Retry + "30", Retry + "30", Retry + "30", Fatal + "30"], shown);
        Assert.Equal(4, runs);
        Assert.False(File.Exists(marker));
        Assert.Equal(2, Starts());
        Assert.False(Steward.IsGameStopped);
        // The reload's reset closed the canvas and forgot the background and the version tries.
        Assert.Null(PatcherCanvas.Current);
        Assert.Equal(-1, PatchHelper.backgroundID);
        Assert.Equal(0, Patcher.patchVersionRetryTimes);
    }

    /// <summary>
    /// With no retries the first failure goes straight to the fatal question.
    /// </summary>
    [Fact]
    public void RetryZeroMakesTheFirstFailureFatal()
    {
        Steward steward = StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        steward.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepInitBundleInfoAfterPatch, Patcher.SetPatchError, 0));
        Host.RunFrames(2);

        Assert.Equal(Fatal + "70", ShownQuestion());
    }

    [Fact]
    public void AStepThatFailsOnceEndsAfterItsSecondRunWithTheFlagClear()
    {
        Steward steward = StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        int runs = 0;
        // Fails only on its first run, and only after a frame has passed, so the wrapper must wait
        // for the routine's end before it looks at the flag.
        IEnumerator Step()
        {
            runs++;
            yield return null;
            if (runs == 1)
                Patcher.SetPatchError();
        }
        var wrapper = steward.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepSyncProto, Step, 1));
        Host.RunFrames(3);
        Assert.Equal(Retry + "60", ShownQuestion());
        Assert.True(PathUtils.ignoreDocMode);
        ClickConfirm();
        Host.RunFrames(4);

        Assert.False(wrapper.IsRunning);
        Assert.Equal(2, runs);
        // The first run's flag must be cleared before the second; otherwise the good run would
        // count as failed too.
        Assert.False(Patcher.PatchError);
        Assert.Equal("60", PatchHelper.step);
        Assert.Null(ShownQuestion());
    }

    [Fact]
    public void QuittingTheRetryDialogStopsTheGame()
    {
        Steward steward = StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        steward.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepSyncProto, Patcher.SetPatchError, 1));
        Host.RunFrames(2);

        Assert.True(DenyShown());
        ClickDeny();

        Assert.True(Steward.IsGameStopped);
        // Still the first start: denying stops the game without a reload.
        Assert.Equal(1, Starts());
    }

    /// <summary>
    /// With nobody to ask, the four runs follow each other by themselves. The first round of
    /// failures clears the folder and reloads; a second round for the same step stops the game with
    /// the start failure exit code, which prevents an endless reload loop.
    /// </summary>
    [Fact]
    public void WithoutACanvasAFailingEarlyStepRunsFourTimesClearsReloadsOnceAndStopsTheSecondTime()
    {
        ExpectLog("failed on its last try");
        ExpectLog("failed through all its tries again after a reload");
        Steward steward = StartGame();
        string marker = MarkerInPatchFolder();
        var frames = new List<int>();
        steward.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepInitBinPatchInfo, () =>
        {
            frames.Add(Gorsel.Engine.Timing.Time.FrameCount);
            Patcher.SetPatchError();
        }, 3));
        Host.RunFrames(12);

        Assert.Equal(4, frames.Count);
        // Pairs each run with the next: a gap of one or two frames means that tries are spread
        // over frames and not repeated within one.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 2));
        Assert.False(File.Exists(marker));
        Assert.Equal(2, Starts());
        Assert.False(Steward.IsGameStopped);

        // The reloaded start fails the same step through all its tries again: no second reload.
        frames.Clear();
        // Goes through Steward.Instance because the game has been reloaded since the local
        // variable was assigned.
        Steward.Instance!.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepInitBinPatchInfo, () =>
        {
            frames.Add(Gorsel.Engine.Timing.Time.FrameCount);
            Patcher.SetPatchError();
        }, 3));
        Host.RunFrames(12);

        Assert.Equal(4, frames.Count);
        Assert.Equal(2, Starts());
        Assert.True(Steward.IsGameStopped);
        Assert.Equal(Steward.StartFailureExitCode, Application.ExitCode);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("start-up step \"20\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AStepThatThrowsCountsAsAFailedTry()
    {
        ExpectLog("boom");
        Steward steward = StartGame();
        int runs = 0;
        // The exception takes the place of the error flag: the first run throws, the second
        // succeeds, and the wrapper ends after two runs without a dialog.
        var wrapper = steward.StartTask(PatchHelper.TryUntilSucc(PatchHelper.kStepClearFiles, () =>
        {
            if (++runs == 1)
                throw new IOException("boom");
        }, 3));
        Host.RunFrames(4);

        Assert.False(wrapper.IsRunning);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void TheBackgroundOpensBehindEverythingAndClosesOnce()
    {
        StartGame();
        PatchHelper.SetBackgroundVisible(true);
        int id = PatchHelper.backgroundID;
        var state = global::Framework.UI.UIFactory.Instance.GetUI(id);

        Assert.NotNull(state?.Controller);
        Assert.Equal(PatchHelper.BACKGROUND_ORDER, state!.SortOrder);

        PatchHelper.SetBackgroundVisible(false);
        Assert.Null(global::Framework.UI.UIFactory.Instance.GetUI(id));
        Assert.Equal(-1, PatchHelper.backgroundID);
        // The id is already -1 here; closing once more must not throw.
        PatchHelper.SetBackgroundVisible(false);
    }

    [Fact]
    public void ThePatchErrorCheckAsksOnlyWithTheFlagSetAndThenRunsItsAction()
    {
        Steward steward = StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        int called = 0;
        // With the flag clear the routine ends inside StartTask, before any frame runs, and the
        // action is not called.
        var clean = steward.StartTask(Patcher.CheckPatchError(() => called++));
        Assert.False(clean.IsRunning);
        Assert.Equal(0, called);

        Patcher.SetPatchError();
        var check = steward.StartTask(Patcher.CheckPatchError(() => called++));
        Host.RunFrame();
        Assert.Equal("Fatal Patch Error", ShownQuestion());
        // The routine waits for this click; the action then runs once and the task ends.
        ClickConfirm();
        Host.RunFrames(2);

        Assert.False(check.IsRunning);
        Assert.Equal(1, called);
    }
}
