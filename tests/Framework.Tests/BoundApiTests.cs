namespace Gorsel.Framework.Tests;

public sealed class BoundApiTests
{
    // The reviewed listing of everything this assembly binds to scripts. After a deliberate change,
    // review BoundApi.received.txt (written next to the test assembly) and copy it over BoundApi.txt.
    [Fact]
    public void BoundApiMatchesTheReviewedListing()
    {
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BoundApi.txt")).ReplaceLineEndings("\n");
        string actual = Brisle.Generated.GorselFrameworkBindings.Api;
        if (expected != actual)
            File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "BoundApi.received.txt"), actual);
        Assert.Equal(expected, actual);
    }
}
