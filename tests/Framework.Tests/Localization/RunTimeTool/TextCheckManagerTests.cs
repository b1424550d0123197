/*
 * Exercises the text checker through the static rules that judge one text, the manager that holds
 * a queued text for twenty frames before judging it, and the switch that creates and removes that
 * manager. A finding can show up in the manager's record, a record file, a PNG picture and a Lua
 * call, which the constructor's script records. The tests step frames by hand through Host, so the
 * frame counts in them are exact. The switch is stored as a preference, separately from whether a
 * manager exists, and several tests depend on that difference.
 */
using System.Numerics;
using Framework;
using Framework.Localization.RunTimeTool;
using Framework.Lua;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Framework.Tests.UI;

namespace Gorsel.Framework.Tests.Localization.RunTimeTool;

/// <summary>Real text widgets on the 2D camera's canvas, checked by a live manager that reports to a recording debug script.</summary>
public sealed class TextCheckManagerTests : StewardTestBase
{
    /// <summary>
    /// The script joins the texts of one call with "|", so an entry in reported stands for one
    /// call, not for one text. The debug flag has to be on before a test turns the checker on,
    /// because a release build refuses to create the manager.
    /// </summary>
    public TextCheckManagerTests()
    {
        WriteScript("Debug/Modules/DebugProgramTemp.lua", """
            DebugProgramTemp = DebugProgramTemp or {}
            reported = reported or {}
            function DebugProgramTemp.logTextCheckInfo(texts) reported[#reported + 1] = table.concat(texts, "|") end
            """);
        UseLooseScripts();
        StartGame();
        UITemplateTypes.Register();
        UIFactory.ResetInstance(new FakeTemplates());
        UISystem.Install(Host);
        Debug.isDebugBuild = true;
    }

    /// <summary>
    /// The factory instance is static, so the fake is taken out here before the base cleans up.
    /// </summary>
    public override void Dispose()
    {
        UIFactory.ResetInstance(null);
        base.Dispose();
    }

    /// <summary>
    /// Falls back to an empty table while the debug script has not run and reported is still nil.
    /// Lua arrays start at 1, hence the loop bounds.
    /// </summary>
    private static List<string> Reported()
    {
        var t = (Brisle.LuaTable)LuaModule.Instance.MainState!.DoString("return reported or {}")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++)
            list.Add((string)t[i]!);
        return list;
    }

    /// <summary>
    /// Without a parent the label goes under UIRootNum, which is why the expected paths read
    /// "UIRootNum/Title". The font size is fixed at 20 so that whether a text fits depends on its
    /// content and the given box.
    /// </summary>
    private static Text NewText(string name, string value, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        obj.Transform.SetParent(parent ?? UIFactory.Instance.UIRootNum, false);
        Text text = obj.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Needs the debug flag on; otherwise the switch creates nothing and the returned instance
    /// would be null.
    /// </summary>
    private static TextCheckManager TurnOn()
    {
        LuaToolkit.SetCheckTextToolEnable(true);
        return TextCheckManager.Instance!;
    }

    /// <summary>
    /// The path is nullable, and the tests read it only after a manager has been turned on.
    /// </summary>
    private static string RecordFile => TextCheckUtil.RecordFile!;

    /// <summary>
    /// Gives an empty array while the log folder does not exist, so a count works before any
    /// picture is written.
    /// </summary>
    private static string[] Pictures() =>
        Directory.Exists(TextCheckUtil.LogFolder) ? Directory.GetFiles(TextCheckUtil.LogFolder!, "*.PNG") : [];

    /// <summary>
    /// The colon right after the word decides, in either letter case: "err:" counts with nothing
    /// behind it, while "err" lacks the colon and "errors: none" has another letter before it.
    /// </summary>
    [Theory]
    [InlineData("Error: 10023", true)]
    [InlineData("ERR:5", true)]
    [InlineData("err:", true)]
    [InlineData("err", false)]
    [InlineData("errors: none", false)]
    [InlineData("Hello", false)]
    public void UntranslatedErrorCodesAreReported(string value, bool reported)
    {
        Text text = NewText("T", value, new Vector2(400, 100));
        Assert.Equal(reported ? TextCheckManager.ErrorCodeReason : null, TextCheckManager.CheckTextError(text));
    }

    /// <summary>
    /// Columns are the two wrap modes, height too small, width too small and the expected sentence.
    /// With both shortages the height sentence comes first and the width sentence follows without a
    /// separator. No shortage gives an empty string, whereas CheckTextWarp answers null for a text
    /// that fits.
    /// </summary>
    public static TheoryData<HorizontalWrapMode, VerticalWrapMode, bool, bool, string> ReasonTips => new()
    {
        { HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, true, false, "内容被截断，高度不够 [宽度模式=Wrap，内容过多时自动换行导致]" },
        { HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, false, false, "" },
        { HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, true, false, "内容超框显示]，高度不够 [宽度模式=Overflow，内容主动换行过多]" },
        { HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, false, true, "内容超框显示，宽度不足 [宽度模式=Overflow，单行内容过长]" },
        { HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, true, true,
            "内容超框显示]，高度不够 [宽度模式=Overflow，内容主动换行过多]内容超框显示，宽度不足 [宽度模式=Overflow，单行内容过长]" },
        { HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(ReasonTips))]
    public void ReasonTextsFollowTheModes(HorizontalWrapMode h, VerticalWrapMode v, bool heightShort, bool widthShort, string expected) =>
        Assert.Equal(expected, TextCheckUtil.GetReasonTip(h, v, heightShort, widthShort));

    public static TheoryData<string, HorizontalWrapMode, VerticalWrapMode, bool, string?> Fits => new()
    {
        // A wrapped paragraph needing several lines in a one-line box.
        { "one two three four five six seven eight nine ten", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, false,
            "内容被截断，高度不够 [宽度模式=Wrap，内容过多时自动换行导致]" },
        // Too wide and too tall in an overflowing box: both sentences.
        { "a very long single line of text\nsecond\nthird", HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false,
            "内容超框显示]，高度不够 [宽度模式=Overflow，内容主动换行过多]内容超框显示，宽度不足 [宽度模式=Overflow，单行内容过长]" },
        // Best fit shrinks the font until everything shows.
        { "one two three four five six", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, true, null },
        { "fits", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, false, null },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void TheFitCheckLaysOutTheRealText(string value, HorizontalWrapMode h, VerticalWrapMode v, bool bestFit, string? expected)
    {
        // The 120 by 30 box and font size 20 make the cases come out as listed: "fits" stays
        // inside, while three lines are too tall. Best fit may shrink the font from 20 down to 2,
        // so the six words that would wrap too far end up fitting.
        Text text = NewText("T", value, new Vector2(120, 30));
        text.HorizontalOverflow = h;
        text.VerticalOverflow = v;
        text.ResizeTextForBestFit = bestFit;
        text.ResizeTextMinSize = 2;
        text.ResizeTextMaxSize = 20;
        Assert.Equal(expected, TextCheckManager.CheckTextWarp(text));
    }

    [Fact]
    public void ATextQueuedAtFrameFIsCheckedAtFPlusTwenty()
    {
        TextCheckManager manager = TurnOn();
        Text text = NewText("Title", "ERR:7", new Vector2(400, 100));
        int queued = Time.FrameCount;
        LuaToolkit.CheckText(text);

        // With a text queued at frame 5, the record must still be empty after frame 24, and the
        // single frame that follows, 25, makes the finding.
        Host.RunUntil(() => Time.FrameCount == queued + 19, 40);
        Assert.Empty(manager.GetRecord());
        Host.RunFrame();

        TextSet set = Assert.Single(manager.GetRecord()).Value;
        Assert.Equal(TextCheckManager.ErrorCodeReason, set.ReasonOf("UIRootNum/Title"));
        Assert.Equal(["ERR:7"], Reported());
        // Matching one joined fragment also pins the order of the fields: text, path, reason.
        Assert.Contains("\"text\":\"ERR:7\",\"path\":\"UIRootNum/Title\",\"reason\":\"ErrorCode未翻译\"", File.ReadAllText(RecordFile), StringComparison.Ordinal);
        Assert.Single(Pictures());
    }

    [Fact]
    public void ARepeatedFindingWritesNoLinePictureOrScriptCall()
    {
        TextCheckManager manager = TurnOn();
        Text text = NewText("Title", "ERR:7", new Vector2(400, 100));
        manager.AddTask(text);
        // A text queued at frame F is checked at F+20, so 21 frames end just past the check.
        Host.RunFrames(21);
        // The text and its path are unchanged, so the second check runs but must add nothing to
        // the three outputs counted below.
        manager.AddTask(text);
        Host.RunFrames(21);

        Assert.Single(File.ReadAllLines(RecordFile));
        Assert.Single(Pictures());
        Assert.Single(Reported());

        // The same text at a new path makes a new batch repeating the older pair; its picture gets its own name.
        Text other = NewText("Other", "ERR:7", new Vector2(400, 100));
        manager.AddTask(other);
        Host.RunFrames(21);
        // The first batch wrote one line and the second wrote two, the old pair and the new one,
        // which makes three. Pictures and script calls grow by one for the second batch, giving
        // two of each.
        Assert.Equal(3, File.ReadAllLines(RecordFile).Length);
        Assert.Equal(2, Pictures().Length);
        Assert.Equal(2, Reported().Count);
    }

    [Fact]
    public void TheScreenshotFramesTheBoxInMagenta()
    {
        TextCheckManager manager = TurnOn();
        Text text = NewText("Title", "Error: 1", new Vector2(300, 200));
        manager.AddTask(text);
        Host.RunFrames(21);

        var picture = Gorsel.Engine.Assets.Texture2D.Decode("shot", File.ReadAllBytes(Assert.Single(Pictures())));
        // The first corner is turned into fractions of the view and then into pixels, with halves
        // rounded to even. The row is flipped because the viewport and the picture count rows from
        // opposite ends: with h = 100 and y0 = 40, the pixel read is in row 100 - 1 - 41 = 58. The
        // extra 1 moves the sample one pixel along the side, and clamping keeps it inside the
        // picture when the box reaches past the view.
        Span<Vector3> corners = stackalloc Vector3[4];
        text.RectTransform.GetWorldCorners(corners);
        var camera = UIUtils.Get2DCamera();
        Vector3 a = camera.WorldToViewportPoint(corners[0]);
        int w = picture.Width, h = picture.Height;
        int x0 = (int)Math.Round(a.X * w, MidpointRounding.ToEven);
        int y0 = (int)Math.Round(a.Y * h, MidpointRounding.ToEven);
        var edge = picture.GetPixel(Math.Clamp(x0, 0, w - 1), h - 1 - Math.Clamp(y0 + 1, 0, h - 1));
        Assert.Equal((1f, 0f, 1f), (edge.R, edge.G, edge.B));
        int magenta = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.R == 1f && c.G == 0f && c.B == 1f)
                    magenta++;
            }
        }
        // A frame, not a filled box.
        Assert.InRange(magenta, 4, w * h / 2);
    }

    [Fact]
    public void DestroyedTextsLeaveThePool()
    {
        TextCheckManager manager = TurnOn();
        Text shown = NewText("Shown", "fine", new Vector2(400, 100));
        Text hidden = NewText("Hidden", "ERR:1", new Vector2(400, 100));
        hidden.SceneObject.SetActive(false);
        manager.AddTask(shown);
        manager.AddTask(hidden);
        // A hidden text is pooled just like a visible one.
        Assert.Equal(2, manager.PooledCount);

        EngineObject.DestroyImmediate(hidden.SceneObject);
        Host.RunFrames(21);

        // The pool empties for two different reasons: the visible text has been checked and was
        // fine, and the other one was destroyed while it waited.
        Assert.Equal(0, manager.PooledCount);
        Assert.Empty(manager.GetRecord());
    }

    [Fact]
    public void AHiddenTextIsCheckedTwentyFramesAfterItShows()
    {
        TextCheckManager manager = TurnOn();
        Text hidden = NewText("Hidden", "ERR:1", new Vector2(400, 100));
        hidden.SceneObject.SetActive(false);
        manager.AddTask(hidden);
        // Thirty frames are more than the usual wait, which shows that the time spent hidden does
        // not count towards it.
        Host.RunFrames(30);
        Assert.Empty(manager.GetRecord());

        hidden.SceneObject.SetActive(true);
        // Shown after frame F, the text is still unreported at F+20 and is found at F+21, one
        // frame later than a text that was visible when queued.
        Host.RunFrames(20);
        Assert.Empty(manager.GetRecord());
        Host.RunFrame();
        Assert.Single(manager.GetRecord());
    }

    [Fact]
    public void AFailedRecordWriteStopsTheChecking()
    {
        // The checker is turned on first, since the folder has to be created at the path it will
        // write to. The failure surfaces only when the finding is written, 20 frames after
        // queueing.
        TextCheckManager manager = TurnOn();
        // A folder where the record file should be makes the append fail.
        Directory.CreateDirectory(RecordFile);
        ExpectLog("checking stops");
        manager.AddTask(NewText("Title", "ERR:7", new Vector2(400, 100)));
        Host.RunFrames(21);

        Assert.False(manager.IsChecking);
    }

    [Fact]
    public void SwitchingDecidesByTheManagerNotByTheStoredSwitch()
    {
        // Adding the marker creates a manager by itself and leaves the stored switch off, so the
        // two disagree from here on.
        CheckThis marker = NewText("Marked", "fine", new Vector2(400, 100)).SceneObject.AddComponent<CheckThis>();
        Assert.True(TextCheckManager.HasInstance);
        Assert.False(TextCheckManager.EnableCheck);

        // Going by the stored switch, which is off, the answer would be the opened message; the
        // existing manager makes it close instead.
        Assert.Equal(TextCheckManager.ClosedMessage, TextCheckManager.SwitchCheck());
        Assert.False(TextCheckManager.HasInstance);

        // Destroying the marker afterwards does not bring a checker back.
        EngineObject.DestroyImmediate(marker);
        Assert.False(TextCheckManager.HasInstance);
    }

    [Fact]
    public void TheSwitchIsAPreferenceThatSurvivesARestart()
    {
        LuaToolkit.SetCheckTextToolEnable(true);
        Assert.True(TextCheckManager.HasInstance);
        // The literal pins the key exactly as it is spelt. Changing it would lose a switch already
        // saved under this name.
        Assert.Equal(1, Preferences.GetInt("EnableLocalizaitonTextCheck"));

        RestartProcess();
        Debug.isDebugBuild = true;

        // Only the preference comes back after the restart. The getter answers true while no
        // manager exists, so reading the switch does not create one.
        Assert.True(LuaToolkit.GetCheckTextToolEnable());
        Assert.False(TextCheckManager.HasInstance);
    }

    [Fact]
    public void SwitchingAnswersTheTwoMessagesInTurn()
    {
        // Object, instance and stored switch change together on each call, unlike when a marker
        // created the manager.
        Assert.Equal(TextCheckManager.OpenedMessage, LuaToolkit.CheckTextToolSwitchOn());
        Assert.True(TextCheckManager.HasInstance);
        Assert.NotNull(SceneObject.Find(TextCheckManager.ObjectName));
        Assert.True(TextCheckManager.EnableCheck);

        Assert.Equal(TextCheckManager.ClosedMessage, LuaToolkit.CheckTextToolSwitchOn());
        Assert.False(TextCheckManager.HasInstance);
        Assert.False(TextCheckManager.EnableCheck);
        Assert.Null(SceneObject.Find(TextCheckManager.ObjectName));
    }

    [Fact]
    public void TheToolkitQueuesOnlyWhileTheSwitchIsOn()
    {
        Text text = NewText("Title", "ERR:7", new Vector2(400, 100));
        // With the switch off this call is dropped: it neither creates a manager nor leaves the
        // text queued for later.
        LuaToolkit.CheckText(text);
        Assert.False(TextCheckManager.HasInstance);

        // The marker creates the manager, turns on the extra logging and gets its own label
        // checked, as nothing else queues the text now.
        var marker = text.SceneObject.AddComponent<CheckThis>();
        Assert.True(TextCheckManager.Instance!.LogOtherInfo);
        Host.RunFrames(21);
        Assert.Single(TextCheckManager.Instance.GetRecord());
        Assert.Contains(Messages, m => m.StartsWith("新增1个显示异常文本", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(marker);
        // Removing the marker ends the extra logging, but the manager it created stays.
        Assert.False(TextCheckManager.Instance.LogOtherInfo);
    }

    /// <summary>
    /// Tries four ways in, the setter, the toggle, a queued text and a marker, and then looks for a
    /// trace of each kind: instance, scene object, preference and log folder. The preference
    /// matters because a stored "on" would outlast this run.
    /// </summary>
    [Fact]
    public void AReleaseBuildCreatesNothing()
    {
        Debug.isDebugBuild = false;
        ExpectLog("refused in a release build");

        LuaToolkit.SetCheckTextToolEnable(true);
        Assert.Equal(TextCheckManager.ClosedMessage, LuaToolkit.CheckTextToolSwitchOn());
        LuaToolkit.CheckText(NewText("Title", "ERR:7", new Vector2(400, 100)));
        NewText("Marked", "ERR:8", new Vector2(400, 100)).SceneObject.AddComponent<CheckThis>();
        Host.RunFrames(21);

        Assert.False(LuaToolkit.GetCheckTextToolEnable());
        Assert.False(TextCheckManager.HasInstance);
        Assert.Null(SceneObject.Find(TextCheckManager.ObjectName));
        Assert.False(Preferences.HasKey(TextCheckManager.PreferenceKey));
        Assert.False(Directory.Exists(Path.Combine(DataDir, "log")));
    }

    [Theory]
    [InlineData("Canvas/UIRoot/BagPanel/Title", "BagPanel/Title")]
    [InlineData("UIRoot/A/UIRoot/B", "B")]
    [InlineData("Other/Title", "Other/Title")]
    public void ObjectPathsAreCutAfterTheLastUIRoot(string path, string expected)
    {
        // The null parent makes the first segment a root object; each object then becomes the
        // parent of the next, so last ends on the leaf.
        Transform? parent = null;
        Transform last = null!;
        foreach (string name in path.Split('/'))
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            parent = last = obj.Transform;
        }
        Assert.Equal(expected, TextCheckUtil.GetCmpDir(last.SceneObject.AddComponent<CheckThisProbe>()));
    }

    /// <summary>
    /// Gives GetCmpDir a component to start from without the side effects of CheckThis, which would
    /// create a manager.
    /// </summary>
    private sealed class CheckThisProbe : Component;
}
