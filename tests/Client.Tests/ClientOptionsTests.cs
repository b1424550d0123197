/*
 * Checks that ClientOptions.Parse turns an argument array into option values, leaves absent
 * options null or false, and refuses bad input with a FormatException whose message names the
 * fault.
 */
namespace Gorsel.Client.Tests;

public sealed class ClientOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The upper-case .PNG passes the extension check, and the path comes back as typed.
        ClientOptions o = ClientOptions.Parse(["--headless", "--frames", "60", "--screenshot", "out/x.PNG", "--package", "build/package"]);
        Assert.True(o.Headless);
        Assert.Equal(60, o.Frames);
        Assert.Equal("out/x.PNG", o.ScreenshotPath);
        Assert.Equal("build/package", o.PackagePath);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void NoOptionsMeanAWindowThatRunsUntilClosed()
    {
        ClientOptions o = ClientOptions.Parse([]);
        Assert.False(o.Headless);
        // Null stands for no limit; it cannot be confused with a count, since 0 is refused.
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.PackagePath);
    }

    [Theory]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "from 1 to 2147483647 (got '0')")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames 2x", "got '2x'")]
    [InlineData("--frames 99999999999", "got '99999999999'")]
    [InlineData("--frames 99999999999", "from 1 to 2147483647")]
    [InlineData("--screenshot shot.bmp", "must end in .png")]
    [InlineData("--screenshot --headless", "--screenshot needs")]
    [InlineData("--package", "--package needs")]
    [InlineData("--headless --headless", "given twice")]
    [InlineData("--window", "unknown option '--window'")]
    [InlineData("frames", "unknown option 'frames'")]
    public void BadCommandLinesNameWhatIsWrong(string line, string expected)
    {
        // Splitting at spaces makes "--frames" a single argument without its value, and means that
        // no case can hold an argument with a space.
        var e = Assert.Throws<FormatException>(() => ClientOptions.Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message);
    }
}
