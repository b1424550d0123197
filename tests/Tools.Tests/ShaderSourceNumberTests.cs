using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

public sealed class ShaderSourceNumberTests
{
    [Theory]
    [InlineData("1e999")]
    [InlineData("-1e999")]
    [InlineData("NaN")]
    public void ANumberThatIsNotFiniteIsABuildErrorNamingTheLine(string number)
    {
        // An overflowing default once reached the JSON writer, which threw instead of reporting the file and line.
        string text = "shader Test/Numbers\nproperty _X float " + number + "\n--- vertex\nv\n--- fragment\nf\n";
        var error = Assert.Throws<BuildException>(() => ShaderSource.Compile(text, "numbers.shader"));
        Assert.Contains("numbers.shader:2", error.Message);
        Assert.Contains("not a finite number", error.Message);
    }
}
