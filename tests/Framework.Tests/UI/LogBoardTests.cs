/*
 * Checks the on-screen log board against the records that OutLog collects. The constructor creates
 * the console object with OutLog before a test logs anything, and Dispose destroys it. Build makes
 * a board with its panel, text, slider and button, and the tests run a frame, log errors and read
 * ShownText.
 */
using Framework;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

public sealed class LogBoardTests : AppTestBase
{
    private readonly SceneObject _console;

    // The console log owns the board's records; destroying it empties them for the next test.
    public LogBoardTests()
    {
        _console = new SceneObject("Console");
        _console.AddComponent<OutLog>();
    }

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_console);
        base.Dispose();
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// The root stays inactive until the children and the board are attached, so the board first
    /// wakes with its whole tree in place.
    /// </summary>
    private static (LogBoard Board, Button Show) Build()
    {
        var root = new SceneObject("Board");
        root.AddComponent<RectTransform>();
        root.SetActive(false);
        SceneObject panel = Child("Image", root);
        Child("Text", panel).AddComponent<Text>();
        Child("Slider", root).AddComponent<Slider>();
        Button show = Child("Button", root).AddComponent<Button>();
        LogBoard board = root.AddComponent<LogBoard>();
        root.SetActive(true);
        return (board, show);
    }

    [Fact]
    public void TheBoardStartsHiddenAndItsButtonShowsTheRecordsWithErrorsInRed()
    {
        (LogBoard board, Button show) = Build();
        Host.RunFrame();
        Assert.False(board.IsShown);
        OutLog.LogError("board-test failure");
        // The record was logged while the board was hidden, so opening it must fill in the text.
        // The same button hides it again.
        show.OnClick.Invoke();
        Assert.True(board.IsShown);
        Assert.Contains("<color=\"red\">[Error] board-test failure</color>", board.ShownText);
        show.OnClick.Invoke();
        Assert.False(board.IsShown);
    }

    [Fact]
    public void ASliderBelowItsRangeStillShowsTheFirstRecords()
    {
        (LogBoard board, _) = Build();
        Host.RunFrame();
        OutLog.LogError("first");
        // The position is passed directly, since it lies below the slider's range.
        board.DisplayLogText(-3f);
        Assert.Contains("first", board.ShownText);
    }
}
