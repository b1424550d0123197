/*
 * Steps a TypewriterText through its content by calling Next on one StringBuilder until it returns
 * false, and compares the text shown after each step.
 */
using System.Text;
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class TypewriterTextTests
{
    /// <summary>
    /// Next updates the same builder on each call, so a string copy is taken per step; content
    /// without a visible character yields an empty list.
    /// </summary>
    private static List<string> Steps(string content)
    {
        var tw = new TypewriterText(content);
        var sb = new StringBuilder();
        var steps = new List<string>();
        while (tw.Next(sb))
            steps.Add(sb.ToString());
        Assert.True(tw.IsDone);
        return steps;
    }

    [Fact]
    public void ColourRunsStayWellFormedAndTagsTakeNoStep()
    {
        Assert.Equal(
            ["a", "ab", "ab<color=#ff0000>c</color>", "ab<color=#ff0000>cd</color>", "ab<color=#ff0000>cd</color>e"],
            Steps("ab<color=#ff0000>cd</color>e"));
    }

    /// <summary>
    /// A character outside the basic plane takes two chars, so a step ending in a high surrogate
    /// would show half of it.
    /// </summary>
    [Theory]
    [InlineData("a😀b", new[] { "a", "a😀", "a😀b" })]
    [InlineData("<color=red>😀</color>", new[] { "<color=red>😀</color>" })]
    [InlineData("😀", new[] { "😀" })]
    public void SurrogatePairsAppearWhole(string content, string[] expected)
    {
        List<string> steps = Steps(content);
        Assert.Equal(expected, steps);
        Assert.All(steps, s => Assert.False(s.Length > 0 && char.IsHighSurrogate(s[^1])));
    }

    /// <summary>
    /// The shown text is left open here; the test needs the loop to end without an exception.
    /// </summary>
    [Theory]
    [InlineData("ab<")]
    [InlineData("ab<color=red")]
    [InlineData("x</col")]
    [InlineData("<")]
    public void TruncatedTagsNeverReadPastTheEnd(string content)
    {
        List<string> steps = Steps(content);
        Assert.NotNull(steps);
    }

    [Fact]
    public void EmptyContentShowsNothing() => Assert.Empty(Steps(""));
}
