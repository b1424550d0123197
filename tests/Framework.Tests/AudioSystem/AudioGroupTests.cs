/*
 * Checks AudioGroup, which picks one of several clips at random by weight and hands out its volume
 * and priority. Its four inputs are parallel arrays of texts, parsed and validated in the
 * constructor, so bad data fails there and not at the first draw. The tests cover the fixed
 * mapping from a number to a clip, the spread of seeded draws, groups that can choose nothing, and
 * the messages for bad input.
 */
using System.Globalization;
using Framework.AudioSystem;

namespace Gorsel.Framework.Tests.AudioSystem;

public sealed class AudioGroupTests
{
    /// <summary>
    /// Both entries get fixed volumes and priorities: a has 1 and 3, b has 0.25 and 5.
    /// </summary>
    private static AudioGroup Group(string[] weights, string[]? clips = null) =>
        new(clips ?? ["a", "b"], weights, ["10000", "2500"], ["3", "5"]);

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "a")]
    [InlineData(2, "b")]
    [InlineData(3, "b")]
    [InlineData(4, "b")]
    public void WeightsTwoAndThreeSplitTheDrawsTwoToThree(int r, string expected)
    {
        AudioGroup group = Group(["2", "3"]);
        // Weights are kept as running sums, 2 and 2 + 3 = 5. A draw takes the first entry whose
        // sum is greater than it, so 0 and 1 give a, and 2 to 4 give b.
        Assert.Equal([2, 5], group.weights);
        Assert.Equal(5, group.totalWeight);
        Assert.True(group.TryGetAt(r, out string path, out _, out _));
        Assert.Equal(expected, path);
    }

    [Fact]
    public void EachEntryCarriesItsVolumeAndPriority()
    {
        // Volumes are given in ten-thousandths, so 2500 becomes 0.25. An empty priority counts as
        // 0.
        AudioGroup group = new(["a", "b", "c"], ["1", "1", "1"], ["10000", "2500", "0"], ["3", "", "7"]);
        Assert.Equal(
            [new AudioGroupElem("a", 3, 1f), new AudioGroupElem("b", 0, 0.25f), new AudioGroupElem("c", 7, 0f)],
            group.clips);
    }

    [Fact]
    public void ASeededDrawFollowsTheWeights()
    {
        AudioGroup group = Group(["2", "3"]);
        var random = new Random(7);
        int first = 0;
        for (int i = 0; i < 5000; i++)
        {
            Assert.True(group.GetRandomAudioPath(random, out string path, out float volume, out int prop));
            if (path == "a")
            {
                first++;
                Assert.Equal((1f, 3), (volume, prop));
            }
            else
            {
                Assert.Equal(("b", 0.25f, 5), (path, volume, prop));
            }
        }
        // The expected share is 5000 × 2 / 5 = 2000. The standard deviation is about 35, so the
        // margin of 200 is wide, and the fixed seed makes the run repeatable.
        Assert.InRange(first, 1800, 2200);
    }

    /// <summary>
    /// An empty weight counts as 0. In the last row the whole weight of 4 lies on a second entry
    /// that has no clip, so no draw can find one.
    /// </summary>
    public static TheoryData<string[], string[]> Misses => new()
    {
        { ["0", "0"], ["a", "b"] },
        { ["", ""], ["a", "b"] },
        { ["0", "4"], ["a"] },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void AllZeroWeightsOrAWeightWithoutAClipChooseNothing(string[] weights, string[] clips)
    {
        AudioGroup group = new(clips, weights, ["10000", "10000"], ["3", "3"]);
        Assert.False(group.GetRandomAudioPath(new Random(1), out string path, out float volume, out int prop));
        // A miss still sets the out values: no path, full volume and priority -1.
        Assert.Equal(("", 1f, -1), (path, volume, prop));
    }

    /// <summary>
    /// Messages count elements from 1. In the last row 2147483647 + 1 no longer fits an int, so the
    /// total is refused instead of wrapping to a negative number.
    /// </summary>
    public static TheoryData<string[], string[], string[], string> BadGroups => new()
    {
        { ["2", "x"], ["10000", "10000"], ["1", "1"], "weight 2 (\"x\") is no whole number" },
        { ["2", "3"], ["1.5", "10000"], ["1", "1"], "volume 1 (\"1.5\") is no whole number" },
        { ["2", "3"], ["10000"], ["1", "1"], "needs as many volumes and priorities" },
        { ["2", "-1"], ["10000", "10000"], ["1", "1"], "weight 2 is negative" },
        { ["2147483647", "1"], ["10000", "10000"], ["1", "1"], "add up to more than" },
    };

    [Theory]
    [MemberData(nameof(BadGroups))]
    public void BadNumbersFailNamingTheElement(string[] weights, string[] volumes, string[] props, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new AudioGroup(["a", "b"], weights, volumes, props));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void NumbersAreReadWithTheCurrentCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Group separators of the culture are no part of a whole number's format here.
            Assert.Equal(1f, new AudioGroup(["a"], ["1"], ["10000"], ["+2"]).clips[0].volume);
        }
        finally
        {
            // The culture outlives the assertion, so it is put back even when the test fails.
            CultureInfo.CurrentCulture = before;
        }
    }
}
