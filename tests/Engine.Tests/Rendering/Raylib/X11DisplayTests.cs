/*
 * Checks how X display names split into host and number: the screen after the dot is dropped, so
 * ":99.0" gives 99, and a bracketed host keeps its inner colons.
 */
using Gorsel.Engine.Rendering.Raylib.Native;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

public sealed class X11DisplayTests
{
    [Theory]
    [InlineData(":0", true, "", 0)]
    [InlineData(":99.0", true, "", 99)]
    [InlineData("unix:3", true, "unix", 3)]
    [InlineData("localhost:10.0", true, "localhost", 10)]
    [InlineData("[::1]:2", true, "[::1]", 2)]
    [InlineData("nocolon", false, "", 0)]
    [InlineData(":x", false, "", 0)]
    [InlineData(":-1", false, "", 0)]
    [InlineData(":", false, "", 0)]
    public void DisplayNamesAreRead(string display, bool ok, string host, int number)
    {
        Assert.Equal(ok, X11Display.TryParse(display, out string h, out int n));
        // Host and number are compared only after a successful parse.
        if (ok)
            Assert.Equal((host, number), (h, n));
    }
}
