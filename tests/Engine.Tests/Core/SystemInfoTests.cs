/*
 * Checks two pure lookups of SystemInfo, the shader level for a GL version and the device model
 * read from a product name file, and then the model reported for the real machine.
 */
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Core;

public sealed class SystemInfoTests : EngineTestBase
{
    /// <summary>
    /// The level does not follow from the major number alone: 4.3 and 4.6 share 50, but 4.1 gives
    /// 46.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 50)]
    [InlineData(4, 3, 50)]
    [InlineData(4, 1, 46)]
    [InlineData(3, 3, 40)]
    [InlineData(3, 0, 35)]
    [InlineData(2, 1, 30)]
    [InlineData(1, 5, 20)]
    public void TheShaderLevelFollowsTheGlVersion(int major, int minor, int level) =>
        Assert.Equal(level, SystemInfo.ShaderLevelFor(major, minor));

    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 9\n", "ThinkPad X1 Carbon Gen 9")]
    [InlineData("To Be Filled By O.E.M.\n", SystemInfo.GenericDeviceModel)]
    [InlineData("System Product Name", SystemInfo.GenericDeviceModel)]
    [InlineData("  \n", SystemInfo.GenericDeviceModel)]
    [InlineData(null, SystemInfo.GenericDeviceModel)]
    public void TheDeviceModelIsTheProductNameOrAFixedDescription(string? productName, string expected)
    {
        Directory.CreateDirectory(DataDirectory);
        string file = Path.Combine(DataDirectory, "product_name");
        // A null product name leaves the file out, so that row tests a missing file. Blank text
        // and filler names from board makers lead to the same fixed description.
        if (productName != null)
            File.WriteAllText(file, productName);
        Assert.Equal(expected, SystemInfo.ReadDeviceModel(file));
    }

    [Fact]
    public void TheDeviceModelIsNeverTheHostName()
    {
        Assert.NotEqual(Environment.MachineName, SystemInfo.DeviceModel);
        Assert.NotEmpty(SystemInfo.DeviceModel);
    }
}
