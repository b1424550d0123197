/*
 * Checks LogBoardText.Compose, which writes a window of log records chosen by a slider position
 * into a string builder, one record per line. It needs no scene, so the tests call it directly.
 */
using System.Text;
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class LogBoardTextTests
{
    private static List<string> Records(int n) => Enumerable.Range(0, n).Select(i => "r" + i).ToList();

    private static string[] Shown(IReadOnlyList<string> records, float position)
    {
        var sb = new StringBuilder();
        LogBoardText.Compose(records, position, sb);
        return sb.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The window starts at position times count and holds up to 30 records, but starts no later
    /// than 15 before the end: 100 records at 0.5 give 50 to 79, and at 1.0 give 85 to 99. Ten
    /// records at 0.9 start at 0, as the list is shorter than 15. NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5f, 50, 79)]
    [InlineData(100, 1.0f, 85, 99)]
    [InlineData(100, 0f, 0, 29)]
    [InlineData(10, 0.9f, 0, 9)]
    [InlineData(100, -0.5f, 0, 29)]   // slider below its range
    [InlineData(100, 7f, 85, 99)]     // slider above its range
    [InlineData(100, float.NaN, 0, 29)]
    public void TheSliderSelectsAWindowOfRecords(int n, float position, int first, int last)
    {
        string[] shown = Shown(Records(n), position);
        Assert.Equal("r" + first, shown[0]);
        Assert.Equal("r" + last, shown[^1]);
        Assert.Equal(last - first + 1, shown.Length);
    }

    [Fact]
    public void NoRecordsShowNothing() => Assert.Empty(Shown([], 0.5f));

    /// <summary>
    /// The match ignores case, and the line break stays outside the colour tag.
    /// </summary>
    [Theory]
    [InlineData("[Error] boom", true)]
    [InlineData("NullReferenceEXCEPTION at x", true)]
    [InlineData("[Log] fine", false)]
    public void ErrorsAndExceptionsAreRed(string record, bool red)
    {
        var sb = new StringBuilder();
        LogBoardText.Compose([record], 0f, sb);
        Assert.Equal(red ? $"<color=\"red\">{record}</color>\n" : record + "\n", sb.ToString());
    }
}
