/*
 * Checks the JSON form of light probes: decoding, encoding back, refusal of bad sets and the
 * nearest-probe lookup. Terms writes the number lists that the JSON samples embed. Each probe has
 * one position and 27 numbers, read as nine RGB vectors.
 */
using System.Numerics;
using System.Text;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;

namespace Gorsel.Engine.Tests.Assets.Decoding;

public sealed class LightProbesCodecTests
{
    /// <summary>
    /// Gives count numbers rising by one from first; the invariant culture keeps a decimal comma
    /// out of the JSON.
    /// </summary>
    private static string Terms(float first, int count = 27) => string.Join(", ", Enumerable.Range(0, count).Select(i => (first + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void PositionsAndTheirNineRgbTermsRoundTrip()
    {
        string json = $$"""{"positions": [[0, 1, 2], [3, 4, 5]], "sh": [[{{Terms(0)}}], [{{Terms(100)}}]]}""";
        LightProbes probes = LightProbesCodec.Decode(Encoding.UTF8.GetBytes(json), "garden.probes", "garden.probes");

        Assert.Equal("garden.probes", probes.Name);
        Assert.Equal([new Vector3(0, 1, 2), new Vector3(3, 4, 5)], probes.Positions);
        Assert.Equal(new Vector3(3, 4, 5), probes.GetCoefficients(0)[1]);
        // Probe 1 starts at 100, so its ninth vector begins at 100 + 8 * 3 = 124.
        Assert.Equal(new Vector3(124, 125, 126), probes.GetCoefficients(1)[8]);
        LightProbes again = LightProbesCodec.Decode(Encoding.UTF8.GetBytes(LightProbesCodec.Encode(probes)), "p", "p");
        Assert.Equal(probes.Coefficients, again.Coefficients);
    }

    /// <summary>
    /// Each row breaks one rule. The "a" row adds 26 numbers to keep the count at 27, so only the
    /// type is wrong; 1e39 is valid JSON but overflows a float.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { "[]", "JSON object" },
        { """{"sh": []}""", "'positions'" },
        { """{"positions": []}""", "'sh'" },
        { """{"positions": [[0, 1]], "sh": [[]]}""", "position 0" },
        { $$"""{"positions": [[0, 0, 0]], "sh": []}""", "1 positions but 0" },
        { $$"""{"positions": [[0, 0, 0]], "sh": [[{{Terms(0, 26)}}]]}""", "27 numbers" },
        { $$"""{"positions": [[0, 0, 0]], "sh": [["a", {{Terms(0, 26)}}]]}""", "finite" },
        { $$"""{"positions": [[0, 0, 1e39]], "sh": [[{{Terms(0)}}]]}""", "finite" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void ABadProbeSetIsRefusedNamingTheFileAndTheFault(string json, string fault)
    {
        var ex = Assert.Throws<InvalidDataException>(() => LightProbesCodec.Decode(Encoding.UTF8.GetBytes(json), "p", "scenes/garden.probes"));
        Assert.Contains("scenes/garden.probes", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(2.6f, 1)]
    [InlineData(100f, 1)]
    public void TheNearestProbeIsTaken(float y, int nearest)
    {
        // Two probes need 2 * 9 = 18 coefficients. At y = 0.9 the squared distances are 0.82 and
        // 1.22, so probe 0 wins.
        var probes = new LightProbes([Vector3.Zero, new Vector3(0, 2, 0)], new Vector3[18]);
        Assert.Equal(nearest, probes.GetNearest(new Vector3(0.1f, y, 0f)));
    }
}
