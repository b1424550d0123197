/*
 * Checks how a `UrlGroup` moves through its URLs by interpreting short, space-separated scripts of
 * operations and comparing the last URL read. The rows share one test body, so a new case needs
 * only a row unless it uses a new operation. A second test covers a group built from no URLs.
 */
using Framework.Network;

namespace Gorsel.Framework.Tests.Network;

public sealed class UrlGroupTests
{
    // Each step: an operation on a group of A, B, C and the URL it reads.
    public static TheoryData<string, string> Walks => new()
    {
        { "Get", "A" },
        { "Get Next", "B" },
        { "Next Next Next", "A" },
        { "Try0", "A" },
        { "Try5", "B" },
        { "Try0 Try1 Try2", "C" },
        { "Try0 Try1 Try2 Try3", "A" },
        { "Append:x Get", "Ax" },
        { "Concat:y Next", "By" },
        { "Concat:y Append:x Next Clone Get", "Ayx" },
    };

    /// <summary>
    /// `Try5` on a fresh group gives B, not the URL at 5 mod 3: a non-zero try count moves one
    /// place on from the current URL. In the last row the clone reads `Ayx` after the group had
    /// moved to B, so a clone keeps both suffixes but starts at the first URL.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void WalksThroughItsUrls(string steps, string expected)
    {
        var group = new UrlGroup("A", "B", "C");
        string? last = null;
        foreach (string step in steps.Split(' '))
        {
            if (step == "Get")
                last = group.Get();
            else if (step == "Next")
                last = group.Next();
            else if (step.StartsWith("Try", StringComparison.Ordinal))
                last = group.GetByTryTimes(int.Parse(step[3..], System.Globalization.CultureInfo.InvariantCulture));
            else if (step.StartsWith("Append:", StringComparison.Ordinal))
                group.SetUrlAppend(step[7..]);
            else if (step.StartsWith("Concat:", StringComparison.Ordinal))
                group.Concat(step[7..]);
            else if (step == "Clone")
                group = group.GetClone();
        }
        // `last` is set only by Get, Next and Try steps; the other steps change the group without
        // reading it.
        Assert.Equal(expected, last);
    }

    [Fact]
    public void AGroupOfNoUrlsReadsAsOneEmptyUrl()
    {
        var group = new UrlGroup();
        Assert.Equal(1, group.count);
        Assert.Equal("", group.Get());
        Assert.Equal("", group.Next());
        Assert.Equal(0, group.index);
    }
}
