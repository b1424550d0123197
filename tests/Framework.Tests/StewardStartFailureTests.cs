/*
 * Drives the bootstrap into starts that cannot succeed and checks that the application quits with
 * StartFailureExitCode and an error that names the cause. The loose-script cases set LooseLuaDir
 * and the bundle preference by hand, then call GameConfig.Initialize before the Steward is
 * created. The bundle case leaves the preference unset. One test breaks a script callback after a
 * good start instead, to show that such an error is logged without stopping the game.
 */
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input;

namespace Gorsel.Framework.Tests;

/// <summary>A start that cannot reach the game stops it with exit code 1; an error in a running game does not.</summary>
public sealed class StewardStartFailureTests : StewardTestBase
{
    /// <summary>
    /// The last column is a piece of text that the error line has to contain, so a row can ask for
    /// a whole sentence or, as the syntax error does, just the name of the script.
    /// </summary>
    public static TheoryData<string, string?, string?, string> FailedStarts => new()
    {
        // case, Init.lua (null: missing), Game.lua (null: missing), what the one error line names
        { "error in OnGameStart", RecordingInit, "Game = {} function Game.OnGameStart() error('no lobby today') end return Game", "no lobby today" },
        { "syntax error", RecordingInit, "Game = {} function Game.OnGameStart( end return Game", "Game" },
        { "missing Init.lua", null, RecordingGame, "Init" },
        { "missing Game.lua", RecordingInit, null, "Game" },
        { "Init.lua without OnLuaInit", "x = 1", RecordingGame, "OnLuaInit" },
        { "error while Init.lua runs", "error('init broke')", RecordingGame, "init broke" },
        { "Game.lua returning a local table", RecordingInit, "local Game = {} function Game.OnGameStart() end return Game", "Game.OnGameStart is missing; Game.lua returns a table but does not set the global Game" },
        { "Game without OnGameStart", RecordingInit, "Game = {} return Game", "Game.OnGameStart is missing" },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void AStartThatCannotReachTheGameStopsWithExitCode1AndOneLine(string name, string? init, string? game, string names)
    {
        ExpectLog("the game cannot start");
        // The folder is made in each case, so a null script means a missing file and not a missing
        // folder. UseLooseScripts would not do here: it writes the recording scripts in place of
        // missing ones.
        Directory.CreateDirectory(ScriptDir);
        if (init != null)
            WriteScript("Init.lua", init);
        if (game != null)
            WriteScript("Game.lua", game);
        LuaConst.LooseLuaDir = ScriptDir;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();

        CreateSteward();

        // The row's name is the assertion message, so a timeout tells which case did not quit.
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 200), name);
        Assert.Equal(Steward.StartFailureExitCode, Application.ExitCode);
        var errors = Log.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith("APP: the game cannot start: ", line.Message, StringComparison.Ordinal);
        Assert.Contains(names, line.Message, StringComparison.Ordinal);
        // A message with a stack trace on further lines would fail here.
        Assert.DoesNotContain('\n', line.Message);
    }

    [Fact]
    public void AMissingScriptFolderIsNamed()
    {
        ExpectLog("the game cannot start");
        // This path is not created, so the start fails on the folder itself before any script can
        // be found.
        string missing = Path.Combine(Root, "no-such-scripts");
        LuaConst.LooseLuaDir = missing;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();

        CreateSteward();

        Assert.True(Host.RunUntil(() => Application.IsQuitting, 200));
        Assert.Equal(Steward.StartFailureExitCode, Application.ExitCode);
        var line = Assert.Single(Log, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(missing, line.Message, StringComparison.Ordinal);
        Assert.Contains(LuaConst.LooseLuaDirVariable, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnErrorInARunningGameIsLoggedAndTheGameRunsOn()
    {
        ExpectLog("back broke");
        UseLooseScripts();
        // Replace returns the text unchanged if the searched call is not found exactly. The back
        // key would then raise no error, and the log check below would fail.
        WriteScript("Game.lua", RecordingGame.Replace("record(\"OnBackPressed\")", "error('back broke')"));
        StartGame();
        var input = new ScriptedInput();
        Input.Source = input;
        input.PressKey(Key.Escape);
        // StewardTests sees a stopped game quit within 80 frames, so 120 leave time for a wrongly
        // triggered stop to show.
        Host.RunFrames(120);

        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("back broke", StringComparison.Ordinal));
        Assert.False(Application.IsQuitting);
        Assert.False(Steward.IsGameStopped);
        Assert.Equal(0, Application.ExitCode);
    }

    [Fact]
    public void AFailedBundleStartStopsWithExitCode1()
    {
        ExpectLog("the game cannot start");
        ExpectLog("failed on its last try");
        ExpectLog("start-up step \"20\" failed");
        // With no preference stored, Initialize chooses bundle loading, which the next line
        // confirms. No package is there to load.
        GameConfig.Initialize();
        Assert.True(GameConfig.IsLoadFromBundle);
        CreateSteward();
        Assert.True(Host.RunUntil(() => Application.IsQuitting, 400));
        Assert.Equal(Steward.StartFailureExitCode, Application.ExitCode);
    }
}
