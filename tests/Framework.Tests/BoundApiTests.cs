namespace Gorsel.Framework.Tests;

public sealed class BoundApiTests
{
    // The reviewed listing of everything this assembly binds to scripts. After a deliberate change,
    // copy the "actual" text into BoundApi.txt and review the difference.
    [Fact]
    public void BoundApiMatchesTheReviewedListing()
    {
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BoundApi.txt")).ReplaceLineEndings("\n");
        string actual = Brisle.Generated.GorselFrameworkBindings.Api;
        Assert.Equal(expected, actual);
    }
}
