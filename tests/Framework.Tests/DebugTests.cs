/*
 * Checks the logging facade: which calls pass at each level, how a line is laid out, and how the
 * same members behave when Lua scripts call them. Most checks write through Debug and then read
 * the newest entries of the captured Log, so their order of writing matters. The script tests need
 * the loose scripts and a started game before MainState can run code. The remaining checks cover
 * debug lines, which expire as frames pass, and the developer console, which is backed by an
 * OutLog component.
 */
using System.Text.RegularExpressions;
using System.Numerics;
using Framework;
using Framework.Lua;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests;

public sealed class DebugTests : StewardTestBase
{
    /// <summary>
    /// Pairs a label with the type its entry must have and a delegate that writes it. The order
    /// must match the arrays in LevelDecidesWhichMembersPass, because the printed names are
    /// compared as a sequence.
    /// </summary>
    private static readonly (string Name, LogType Type, Action Write)[] Members =
    [
        ("Log", LogType.Log, () => Debug.Log((object)"m")),
        ("LogCat", LogType.Log, () => Debug.Log("m", 1)),
        ("LogInfo", LogType.Log, () => Debug.LogInfo("m")),
        ("LogFormat", LogType.Log, () => Debug.LogFormat("{0}", "m")),
        ("LogWarning", LogType.Warning, () => Debug.LogWarning("m")),
        ("LogWarningFormat", LogType.Warning, () => Debug.LogWarningFormat("{0}", "m")),
        ("LogError", LogType.Error, () => Debug.LogError("m")),
        ("LogErrorCat", LogType.Error, () => Debug.LogErrorCat("m", 2)),
        ("LogException", LogType.Exception, () => Debug.LogException(new InvalidOperationException("m"))),
    ];

    /// <summary>
    /// Each level drops one more kind: 0 lets plain lines through, 1 starts at warnings, 2 at
    /// errors and exceptions, and 3 silences exceptions too.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Log", "LogCat", "LogInfo", "LogFormat", "LogWarning", "LogWarningFormat", "LogError", "LogErrorCat", "LogException" })]
    [InlineData(1, new[] { "LogWarning", "LogWarningFormat", "LogError", "LogErrorCat", "LogException" })]
    [InlineData(2, new[] { "LogError", "LogErrorCat", "LogException" })]
    [InlineData(3, new string[0])]
    public void LevelDecidesWhichMembersPass(int level, string[] passing)
    {
        // The logging facade's own lines are what the test checks.
        ExpectAnyLog();
        GameConfig.CurLogLevel = level;
        var printed = new List<string>();
        foreach ((string name, LogType type, Action write) in Members)
        {
            // A filtered call adds no entry, so comparing the count before and after tells whether
            // the member passed. Only then is Log[^1] the entry it wrote.
            int before = Log.Count;
            write();
            if (Log.Count > before)
            {
                Assert.Equal(type, Log[^1].Type);
                printed.Add(name);
            }
        }
        Assert.Equal(passing, printed);
    }

    [Fact]
    public void PlainLineCarriesTimeMillisecondsAndFrame()
    {
        // These three frames are the source of the -3 in both patterns.
        Host.RunFrames(3);
        GameConfig.CurLogLevel = 0;
        Debug.Log((object)42);
        // A null among the trailing values adds nothing, so "a", 7, null and "b" join to a7b.
        Debug.Log("a", 7, null, "b");
        Assert.Matches(new Regex(@"^\d{2}:\d{2}:\d{2}\.\d{3}-3 42$"), Log[^2].Message);
        Assert.Matches(new Regex(@"^\d{2}:\d{2}:\d{2}\.\d{3}-3 a7b$"), Log[^1].Message);
    }

    /// <summary>
    /// The time parts are padded, so 4 milliseconds become 004, while the frame number 12 follows
    /// without padding.
    /// </summary>
    [Fact]
    public void FormatOfThePlainLine() =>
        Assert.Equal("07:05:09.004-12 hello",
            Debug.FormatPlainLine(new DateTime(2026, 1, 2, 7, 5, 9, 4), 12, "hello"));

    [Fact]
    public void WarningsAndErrorsCarryNoTimeStamp()
    {
        // The logging facade's own lines are what the test checks.
        ExpectAnyLog();
        GameConfig.CurLogLevel = 0;
        Debug.LogWarningCat("w", 1);
        Debug.LogError("e");
        // Whole messages are compared, so a time stamp in front would fail the test. LogWarningCat
        // still joins its values to w1.
        Assert.Equal(["w1", "e"], Log.TakeLast(2).Select(l => l.Message));
    }

    [Fact]
    public void ScriptsDrawDebugLinesForTheirDuration()
    {
        UseLooseScripts();
        StartGame();
        // DrawLine gets no duration and lasts one frame. DrawRay takes a direction rather than an
        // end point, so its end is (1,1,1) + (0,2,0) = (1,3,1), and it is given half a second.
        LuaModule.Instance.MainState!.DoString("""
            local D = Framework.Debug
            D.DrawLine({x=0,y=0,z=0}, {x=1,y=2,z=3})
            D.DrawRay({x=1,y=1,z=1}, {x=0,y=2,z=0}, {r=1,g=0,b=0,a=1}, 0.5)
            """);
        Assert.Equal(2, DebugLines.Current.Count);
        Assert.Equal(new Vector3(1f, 2f, 3f), DebugLines.Current[0].End);
        Assert.Equal(new Vector3(1f, 3f, 1f), DebugLines.Current[1].End);
        Assert.Equal(Color.Red, DebugLines.Current[1].Color);
        Host.RunFrame();
        Host.RunFrame();
        // The one-frame line is gone; the half-second ray stays for its time.
        Assert.Single(DebugLines.Current);
        Host.RunFrames(40);
        Assert.Empty(DebugLines.Current);
    }

    [Fact]
    public void ScriptsPassTrailingValuesToFormattingMembers()
    {
        UseLooseScripts();
        StartGame();
        GameConfig.CurLogLevel = 0;
        // Lua's nil is skipped like null, and true is printed the .NET way as True. The frame
        // number is matched loosely here because starting the game may already have run frames.
        LuaModule.Instance.MainState!.DoString("""
            local D = Framework.Debug
            D.LogFormat("{0}-{1}", 1, "x")
            D.Log("a", 7, nil, true)
            D.Log("one")
            """);
        Assert.Matches(new Regex(@"^\d{2}:\d{2}:\d{2}\.\d{3}-\d+ 1-x$"), Log[^3].Message);
        Assert.EndsWith(" a7True", Log[^2].Message);
        Assert.EndsWith(" one", Log[^1].Message);
    }

    [Fact]
    public void TheDeveloperConsoleIsTheLogBoardOfADevelopmentBuild()
    {
        // With no OutLog component in the scene yet, the property reads false.
        Assert.False(Debug.developerConsoleVisible);
        Debug.isDebugBuild = true;
        var steward = new Gorsel.Engine.Scene.SceneObject("Steward");
        OutLog log = steward.AddComponent<OutLog>();
        Host.RunFrame();
        Debug.developerConsoleVisible = true;
        Assert.True(log.IsLogBoardShown);
        // A record is written first so that the empty list after ClearDeveloperConsole proves
        // something was removed.
        OutLog.LogError("shown");
        Debug.ClearDeveloperConsole();
        Assert.Empty(OutLog.LogRecords);
        Debug.developerConsoleVisible = false;
        Assert.False(Debug.developerConsoleVisible);
        Gorsel.Engine.Scene.EngineObject.DestroyImmediate(steward);
    }
}
