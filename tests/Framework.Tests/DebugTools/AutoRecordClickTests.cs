/*
 * Drives the static AutoRecordClick recorder with a scripted mouse and checks what it stores,
 * sends to Lua and writes to disk. The constructor writes two Lua stubs before the game starts:
 * one collects the sent operations in a table, the other counts calls. Most tests then go through
 * Open, which supplies the init call and the two ids that open needs. Press and Release run a
 * frame each, so the recorder sees the position before an action is reported. Finished actions are
 * read from savadata and compared with Sent.
 */
using System.Numerics;
using System.Text.Json;
using Framework;
using Framework.DebugTools;
using Framework.Lua;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Framework.Tests.DebugTools;

public sealed class AutoRecordClickTests : StewardTestBase
{
    private readonly ScriptedInput _input = new();

    public AutoRecordClickTests()
    {
        // Both assignments keep an existing table, so running the script again does not lose what
        // was already collected.
        WriteScript("Debug/Modules/DebugWebGM.lua", """
            DebugWebGM = DebugWebGM or {}
            sent = sent or {}
            function DebugWebGM.SendOperation_Usecase(s) sent[#sent + 1] = s end
            """);
        WriteScript("Debug/AutoTest/AutoTestModule.lua", """
            AutoTestModule = AutoTestModule or {}
            shortIds = 0
            function AutoTestModule.setShortId() shortIds = shortIds + 1 end
            """);
        UseLooseScripts();
        StartGame();
        Input.Source = _input;
        Debug.isDebugBuild = true;
        // Opening writes its start time to the engine log at error level.
        ExpectAnyLog();
    }

    private static int Width => Gorsel.Engine.Hosting.GameHost.Current!.Device.Width;

    private static int Height => Gorsel.Engine.Hosting.GameHost.Current!.Device.Height;

    /// <summary>
    /// Lua tables count from 1, hence the loop bounds. The script falls back to an empty table, so
    /// the helper also works when the stub has not been loaded and nothing was sent.
    /// </summary>
    private static List<string> Sent()
    {
        var t = (Brisle.LuaTable)LuaModule.Instance.MainState!.DoString("return sent or {}")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++)
            list.Add((string)t[i]!);
        return list;
    }

    private void Open()
    {
        // The ids must be set before open, which otherwise leaves isOpen false.
        AutoRecordClick.init();
        AutoRecordClick.setSuid("u1");
        AutoRecordClick.setServerid("s9");
        AutoRecordClick.open();
        Assert.True(AutoRecordClick.isOpen);
    }

    private void Press(Vector2 at)
    {
        // Position and button change before the same frame, so the press is recorded at the new
        // place.
        _input.MoveMouse(at).PressMouse();
        Host.RunFrame();
    }

    private void Release()
    {
        _input.ReleaseMouse();
        Host.RunFrame();
    }

    /// <summary>
    /// The stored y is 1 minus the mouse y over the height, so mouse y 0 gives 1.000000 and the
    /// full height gives 0.000000. Positions are kept as text with six decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0.000000", "1.000000")]
    [InlineData(1f, 1f, "1.000000", "0.000000")]
    [InlineData(0.25f, 0.5f, "0.250000", "0.500000")]
    public void PositionsAreNormalisedWithYFromTheTop(float fx, float fy, string x, string y)
    {
        Open();
        Press(new Vector2(fx * Width, fy * Height));
        Assert.Equal((x, y), (AutoRecordClick.currentMouseDownPosX, AutoRecordClick.currentMouseDownPosY));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AClickIsStoredOnceAndSentEvenInAPausedGame(float timeScale)
    {
        Open();
        var panel = new SceneObject("Panel");
        var button = new SceneObject("Ok");
        button.Transform.SetParent(panel.Transform, false);
        Press(new Vector2(0f, 0f));
        // A time scale of 0 stops scaled time, so a recorder that waited on it would never store
        // the click within these three frames.
        Time.TimeScale = timeScale;

        AutoRecordClick.RecordClick(button.Transform);
        Host.RunFrames(3);

        ActionDate action = Assert.Single(AutoRecordClick.savadata!.usecase);
        Assert.Equal(("Click", "Ok", "Panel/Ok"), (action.type, action.ui_name, action.ui_path));
        // The mouse was not released, so the click holds the press position alone.
        Assert.Equal(["[0.000000,1.000000]"], action.focus);
        string sent = Assert.Single(Sent());
        Assert.Equal(AutoRecordClick.Serialize(action), sent);
        Assert.StartsWith("{\"action_timestamp\":\"", sent, StringComparison.Ordinal);
        Assert.Equal(ActionState.None, AutoRecordClick.currentState);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void ASwipeHasBothPositions()
    {
        Open();
        Press(new Vector2(0f, 0f));
        // The action is announced between press and release, so the release can add the second
        // position.
        AutoRecordClick.SetActionInfo("Root/List", ActionState.Swipe, "List");
        Release();
        // Whichever of the release and this call stores the swipe, the two together must leave one
        // entry and one sent operation.
        AutoRecordClick.DoRecordAction();

        ActionDate action = Assert.Single(AutoRecordClick.savadata!.usecase);
        Assert.Equal("Swipe", action.type);
        Assert.Equal(2, action.focus.Count);
        Assert.Single(Sent());
    }

    [Fact]
    public void AReleaseWithNothingPendingIsStoredAsNoneAndNotSent()
    {
        Open();
        Press(new Vector2(Width, Height));
        Release();

        ActionDate action = Assert.Single(AutoRecordClick.savadata!.usecase);
        Assert.Equal("None", action.type);
        // The mouse did not move between press and release, so the same corner appears twice.
        Assert.Equal(["[1.000000,0.000000]", "[1.000000,0.000000]"], action.focus);
        Assert.Empty(Sent());

        // The release has already stored the entry, so a further call with nothing pending must
        // not add a second one.
        AutoRecordClick.DoRecordAction();
        Assert.Single(AutoRecordClick.savadata!.usecase);
    }

    [Fact]
    public void OpenNeedsInitAndBothIds()
    {
        // Opening before init is refused. The second attempt, after init, fails because the user
        // id is missing.
        AutoRecordClick.open();
        Assert.False(AutoRecordClick.isOpen);

        AutoRecordClick.init();
        AutoRecordClick.setServerid("s");
        AutoRecordClick.open();
        Assert.False(AutoRecordClick.isOpen);
        Assert.Contains("some id is null, open failed", Messages);
        // Over one init and two refused opens, the script function is called once.
        Assert.Equal(1d, LuaModule.Instance.MainState!.DoString("return shortIds")[0]);
    }

    [Fact]
    public void StopWritesTheRecordingOnlyWithAUserId()
    {
        Open();
        Press(Vector2.Zero);
        Release();
        AutoRecordClick.stop();

        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(AutoRecordClick.FilePath)))
        {
            Assert.Equal(["timestamp", "uid", "serverid", "usecase"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("u1", doc.RootElement.GetProperty("uid").GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("usecase").GetArrayLength());
        }
        // Stopping also drops the recording, so the second stop below runs without one.
        Assert.Null(AutoRecordClick.savadata);

        // The first file must go, or the final check would find it and say nothing about the later
        // stop.
        File.Delete(AutoRecordClick.FilePath);
        AutoRecordClick.stop();
        AutoRecordClick.open();
        // The reopened recording took its ids from the earlier setters. Emptying the uid is what
        // keeps this stop from writing a file.
        AutoRecordClick.savadata!.uid = "";
        AutoRecordClick.stop();
        Assert.False(File.Exists(AutoRecordClick.FilePath));
    }

    [Fact]
    public void AReleaseBuildRecordsNothing()
    {
        // Overrides the debug setting of the constructor, after which even a complete init and
        // open sequence leaves no folder and no input component on the Steward.
        Debug.isDebugBuild = false;
        AutoRecordClick.init();
        AutoRecordClick.setSuid("u1");
        AutoRecordClick.setServerid("s9");
        AutoRecordClick.open();
        AutoRecordClick.stop();

        Assert.False(AutoRecordClick.isOpen);
        Assert.False(Directory.Exists(AutoRecordClick.Folder));
        Assert.Null(Gorsel.Engine.Scene.SceneObject.Find("Steward")!.GetComponent<InputRecordCommponent>());
    }
}
