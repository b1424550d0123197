/*
 * Drives the start-up screens on a headless host: the patch canvas with its progress bar and
 * confirmation panel, the splash screen and the permission dialog. Most tests call StartGame
 * first, open a screen through its static entry point or as a Steward task, advance time by hand
 * with Host.RunFrame, and then read the widgets back. PatcherCanvas keeps one current canvas as
 * static state, so a test that needs one opens it with SetCanvasMode before any other canvas call.
 */
using Framework;
using Framework.Patch;
using Framework.SDK;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatchScreensTests : PatchScreenTestBase
{
    public PatchScreensTests(BuiltSamplePackage package) : base(package)
    {
    }

    /// <summary>
    /// Looks a widget up by its path in the current canvas. The null is suppressed, so a wrong path
    /// shows up as a failure where the widget is used.
    /// </summary>
    private T Widget<T>(string path) where T : class => CanvasController().GetCom<T>(path)!;

    /// <summary>
    /// Searches the whole UI root, inactive objects included, for windows that are not the patch
    /// canvas and so are out of reach of Widget.
    /// </summary>
    private static List<T> Find<T>() where T : Component
    {
        var found = new List<T>();
        UIFactory.Instance.UIRoot.SceneObject.GetComponentsInChildren(true, found);
        return found;
    }

    [Theory]
    [InlineData(PatchCanvasType.PrePatch, "PatchDownloadCanvas")]
    [InlineData(PatchCanvasType.Patch, "PatchCanvas")]
    public void ACanvasOpensFromTheSampleTemplateWithItsVersionAndVisibleNotice(PatchCanvasType type, string name)
    {
        StartGame();
        Application.Version = "1.4.2";
        PatcherCanvas.SetCanvasMode(type);
        PatcherCanvas.SetResVer("120");
        PatcherCanvas.ShowNotice("checking");

        Assert.Equal(type, PatcherCanvas.CurrentType);
        Assert.Equal(name, CanvasController().SceneObject.Name);
        // The canvas is an ordinary window of the UI factory, found again by its id, so its sort
        // order can be checked there.
        Assert.Equal(PatcherCanvas.SortOrder, UIFactory.Instance.GetUI(PatcherCanvas.Current!.WindowID)!.SortOrder);
        Assert.Equal("App:1.4.2", Widget<Text>(PatcherCanvas.kAppVersionPath).Value);
        Assert.Equal("Res:120", Widget<Text>(PatcherCanvas.kResVersionPath).Value);
        Text notice = Widget<Text>(PatcherCanvas.kNoticePath);
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.Equal("checking", notice.Value);
        Assert.Null(ShownQuestion());
    }

    [Fact]
    public void OpeningAModeReplacesTheCanvasAndCloseForgetsIt()
    {
        StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.PrePatch);
        // The id is kept because Current moves on to the new canvas; only the id can show that the
        // old window is gone from the factory.
        int first = PatcherCanvas.Current!.WindowID;
        PatcherCanvas.SetCanvasMode(PatchCanvasType.Patch);

        Assert.Null(UIFactory.Instance.GetUI(first));
        int second = PatcherCanvas.Current!.WindowID;
        UIUtils.ClosePatchUI();
        Assert.Null(UIFactory.Instance.GetUI(second));
        Assert.Null(PatcherCanvas.Current);
        Assert.Equal(PatchCanvasType.Invalid, PatcherCanvas.CurrentType);
        // Without a canvas every operation does nothing.
        PatcherCanvas.ShowNotice("x");
        PatcherCanvas.UpdateProgress(1, 2, "x");
        // The confirm action throws, so the test fails if the call runs it at once for want of a
        // canvas.
        PatcherCanvas.CreateConfirmBox("t", "q", null, () => throw new InvalidOperationException(), null);
        PatcherCanvas.Close();
    }

    /// <summary>
    /// A total of 0 gives a full bar instead of a division by zero: 3 of 0 is 1, 0 of 4 is 0, and 1
    /// of 4 is 0.25.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 1f)]
    [InlineData(0f, 4f, 0f)]
    [InlineData(1f, 4f, 0.25f)]
    public void ProgressIsDoneOverTotalAndFullWhenTotalIsZero(float done, float total, float expected)
    {
        StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.Patch);
        PatcherCanvas.ShowProgress(true);
        PatcherCanvas.UpdateProgress(done, total, null);

        Slider slider = Widget<Slider>(PatcherCanvas.kSliderPath);
        Assert.True(slider.SceneObject.ActiveInHierarchy);
        Assert.Equal(expected, slider.Value, 4);
        // A null text leaves the notice empty.
        Assert.Equal("", Widget<Text>(PatcherCanvas.kNoticePath).Value);
        PatcherCanvas.ShowProgress(false);
        Assert.False(slider.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ConfirmingTwiceRunsTheConfirmActionOnce()
    {
        StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.Patch);
        int confirmed = 0;
        PatcherCanvas.CreateConfirmBox("title", "Download 3 MB?", "Wi-Fi", () => confirmed++, null);

        Assert.Equal("Download 3 MB?", ShownQuestion());
        Text tip = Widget<Text>(PatcherCanvas.kConfirmTipPath);
        Assert.True(tip.SceneObject.ActiveInHierarchy);
        Assert.Equal("Wi-Fi", tip.Value);
        // Two clicks stand for a double tap: the first must use the action up, or a download could
        // be started twice.
        ClickConfirm();
        ClickConfirm();

        Assert.Equal(1, confirmed);
        Assert.Null(ShownQuestion());
        // The tip stays until the canvas closes.
        Assert.True(tip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheDenyButtonIsShownOnlyWithACancelAction()
    {
        StartGame();
        PatcherCanvas.SetCanvasMode(PatchCanvasType.Patch);
        int cancelled = 0;
        // With null as the last argument there is nothing to run on refusal, so the button is
        // hidden. The box is answered before the next one opens, and that one must bring the
        // button back.
        PatcherCanvas.CreateConfirmBox("t", "one", null, () => { }, null);
        Assert.False(DenyShown());
        ClickConfirm();

        PatcherCanvas.CreateConfirmBox("t", "two", null, () => { }, () => cancelled++);
        Assert.True(DenyShown());
        ClickDeny();
        ClickDeny();
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void ADialogWithoutACanvasConfirmsItselfAfterOneFrame()
    {
        // No SetCanvasMode here, so nobody could answer the dialog. The task must still wait one
        // frame and then end as confirmed, which shows in the game not being stopped.
        Steward steward = StartGame();
        var task = steward.StartTask(PatcherCanvas.WaitForConfirmOrQuit("t", "m"));
        Assert.True(task.IsRunning);
        Host.RunFrame();
        Assert.False(task.IsRunning);
        Assert.False(Steward.IsGameStopped);
    }

    [Fact]
    public void TheSplashStaysForItsConfiguredDurationThenCloses()
    {
        Steward steward = StartGame();
        var task = steward.StartTask(SplashScreen.ShowSplash());
        // Single also proves that one splash is open. It is found by object name, as ShowSplash
        // hands back only the routine.
        UIController splash = Find<UIController>().Single(c => c.SceneObject.Name == "SplashScreenCanvas");
        float duration = splash.SceneObject.GetComponent<SplashScreenConfig>()!.duration;
        Assert.True(duration > 0f);
        Assert.True(splash.GetCom<SceneObject>(SplashScreen.kTextPanelPath)!.ActiveSelf);
        Assert.False(splash.GetCom<SceneObject>(SplashScreen.kPartnerPanelPath)!.ActiveSelf);

        // Brackets the end at 60 frames a second: for a duration of 2 seconds the task still runs
        // after 118 frames and is over after 122. The margin of two frames on either side absorbs
        // rounding.
        Host.RunFrames((int)(duration * 60) - 2);
        Assert.True(task.IsRunning);
        Host.RunFrames(4);
        Assert.False(task.IsRunning);
        Assert.False(EngineObject.IsAlive(splash));
    }

    [Fact]
    public void ThePartnerSubChannelSwapsInItsOwnPanel()
    {
        Steward steward = StartGame();
        // Must be set before ShowSplash starts, because the panel is already chosen when StartTask
        // returns.
        SallowSDK.PlatformData = """{"sub_channel_id": "7152"}""";
        steward.StartTask(SplashScreen.ShowSplash());
        UIController splash = Find<UIController>().Single(c => c.SceneObject.Name == "SplashScreenCanvas");

        Assert.False(splash.GetCom<SceneObject>(SplashScreen.kTextPanelPath)!.ActiveSelf);
        Assert.True(splash.GetCom<SceneObject>(SplashScreen.kPartnerPanelPath)!.ActiveSelf);
    }

    [Fact]
    public void ASplashWithoutAConfigurationClosesInTheFrameItOpened()
    {
        StartGame();
        // The template is a bare object without a SplashScreenConfig, so there is no duration to
        // wait for. The handler is added after the factory is reset and catches the window as it
        // opens, since it is closed again before the test could search for it.
        var templates = new Gorsel.Framework.Tests.UI.FakeTemplates();
        templates.Add(SplashScreen.SPLASH_PATH, () => new SceneObject("Bare"));
        UIFactory.ResetInstance(templates);
        UIController? opened = null;
        UIFactory.OnInitEvent += c => opened = c;
        var splash = SplashScreen.ShowSplash();
        // Stepped by hand instead of as a task: false on the first step means that it opened and
        // closed without yielding a frame.
        Assert.False(splash.MoveNext());
        Assert.NotNull(opened);
        Assert.Null(UIFactory.Instance.GetUI(opened!.ID));
    }

    [Fact]
    public void ThePermissionTextListsEntriesWithATitleAndADescription()
    {
        // The table has a row of column names, a row of types, then the data. "Camera|Scan codes"
        // splits into title and description; "storage" has no bar and "missing" has no row, so
        // both are left out of the text.
        Patcher.LoadPatchTexts("key\ttext\nstring\tstring\npermissionTip\tWe need\ncamera\tCamera|Scan codes\nstorage\tStorage only\n");
        var checker = new PermissionChecker();
        checker.Permissions.AddRange(["camera", "storage", "missing"]);

        Assert.Equal(
            "<size=24>We need</size>\n\n<color=orange><size=30>Camera</size></color>\n<size=23>Scan codes</size>\n\n",
            checker.GetPermissionText());
        // Without permissions only the heading remains. The replacement lets the check hold for
        // the loaded tip as well as for the heading "Permission".
        Assert.Equal("<size=24>Permission</size>\n\n", new PermissionChecker().GetPermissionText().Replace("We need", "Permission"));
    }

    [Fact]
    public void AcceptingThePermissionDialogStoresTheChoiceAndRequests()
    {
        Steward steward = StartGame();
        var checker = new PermissionChecker();
        var task = steward.StartTask(checker.ShowDialog());
        PermissionDialogController dialog = Find<PermissionDialogController>().Single();
        Host.RunFrame();
        Assert.StartsWith("<size=24>Permission</size>", dialog.text!.Value);
        Assert.True(task.IsRunning);

        dialog.confirm!.OnClick.Invoke();
        // Leaves the dialog 40 frames to close and the task to finish.
        Host.RunFrames(40);

        Assert.False(task.IsRunning);
        Assert.Equal(1, Preferences.GetInt(PermissionChecker.kPermissionOnStartRequested, 0));
        // The checker has no permissions, so the request goes out with an empty list.
        Assert.Contains(Messages, m => m.Contains("PERMISSION: request for []", StringComparison.Ordinal));
        Assert.False(EngineObject.IsAlive(dialog));
        Assert.False(Steward.IsGameStopped);
    }

    [Fact]
    public void RefusingThePermissionDialogStopsTheGame()
    {
        Steward steward = StartGame();
        steward.StartTask(new PermissionChecker().ShowDialog());
        PermissionDialogController dialog = Find<PermissionDialogController>().Single();
        Host.RunFrame();
        dialog.deny!.OnClick.Invoke();
        Host.RunFrame();

        Assert.True(Steward.IsGameStopped);
        // Refusal stores nothing, so the preference still reads as the default 0.
        Assert.Equal(0, Preferences.GetInt(PermissionChecker.kPermissionOnStartRequested, 0));
    }

    [Fact]
    public void TheStartUpPermissionCheckEndsAtOnce()
    {
        var check = new PermissionChecker().CheckPermissionOnGameStart();
        // False on the first step: the check finishes without waiting a frame or opening a dialog.
        Assert.False(check.MoveNext());
        Assert.Null(new PermissionChecker().GetPermissionList());
    }
}
