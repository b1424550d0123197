/*
 * Checks the static DebugHelper: render texture settings, CSV dumps, the shared log file, saved
 * pictures and two scene helpers. Tools that write files need Debug.isDebugBuild, so tests set it
 * first, except the one that checks the refusal. File tests work under DataDir and read the
 * results back from disk, while refusals are recognised by their logged warning. Settings are
 * static and would last between calls, which is why the first test restarts the simulated process
 * to see the defaults.
 */
using System.Globalization;
using Framework;
using Framework.DebugTools;
using Framework.Resource;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Framework.Tests.DebugTools;

public sealed class DebugHelperTests : AppTestBase
{
    /// <summary>
    /// Computed at each use, in the same form and local time as the date in the dump file names.
    /// </summary>
    private static string Today => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private string TestData => Path.Combine(DataDir, "TestData");

    [Fact]
    public void FlagsStartFalseWithZeroSizesAndLevelOne()
    {
        // Each setting is moved away from its default first; otherwise the checks after
        // RestartProcess would pass without any reset.
        DebugHelper.SetModelStageRTSize(300, 200);
        DebugHelper.SetModelStageRTAntiAliasing(4);
        DebugHelper.SetMainCameraMSAAOptimization(true);
        DebugHelper.SetModelStageMSAAOptimization(true);
        DebugHelper.SetShadowCameraRTOptimization(true);
        RestartProcess();

        Assert.False(DebugHelper.FixRTSize);
        Assert.Equal((0, 0), (DebugHelper.FixedRTWidth, DebugHelper.FixedRTHeight));
        Assert.Equal(1, DebugHelper.AntiAliasingLevel);
        Assert.False(DebugHelper.FixAALevel);
        Assert.False(DebugHelper.MainCameraMSAAOptimization);
        Assert.False(DebugHelper.ModelStageMSAAOptimization);
        Assert.False(DebugHelper.ShadowCameraRTOptimization);
    }

    [Fact]
    public void ZeroWidthOnlyClearsTheFixedSize()
    {
        DebugHelper.SetModelStageRTSize(300, 200);
        Assert.True(DebugHelper.FixRTSize);

        // A width of 0 switches the fixed size off and ignores the height, so the stored 300 x 200
        // stays and 512 is not taken over.
        DebugHelper.SetModelStageRTSize(0, 512);

        Assert.False(DebugHelper.FixRTSize);
        Assert.Equal((300, 200), (DebugHelper.FixedRTWidth, DebugHelper.FixedRTHeight));
    }

    [Fact]
    public void TheForcedAntiAliasingStaysUntilTheFieldIsWritten()
    {
        DebugHelper.SetModelStageRTAntiAliasing(4);
        // Clearing the size leaves the anti-aliasing level and its flag alone; the two settings
        // are independent.
        DebugHelper.SetModelStageRTSize(0, 0);
        Assert.True(DebugHelper.FixAALevel);
        Assert.Equal(4, DebugHelper.AntiAliasingLevel);
    }

    /// <summary>
    /// The dumps are delegates so that they run inside the test, after the debug flag and the
    /// folder are in place. An array entry gets a comma and a line feed, so "x,1" becomes "x,1,"; a
    /// single string is written unchanged.
    /// </summary>
    public static TheoryData<string, Action, string> Dumps => new()
    {
        { "empty array, empty file", () => DebugHelper.DumpCSVFile(Array.Empty<string>(), "a", ""), "" },
        { "lines end with a comma", () => DebugHelper.DumpCSVFile(["x,1", "y,2"], "a", ""), "x,1,\ny,2,\n" },
        { "text as it stands", () => DebugHelper.DumpCSVFile("h1,h2\n", "a", ""), "h1,h2\n" },
    };

    [Theory]
    [MemberData(nameof(Dumps))]
    public void DumpsWriteTheDatedFileInTestData(string what, Action dump, string expected)
    {
        Debug.isDebugBuild = true;
        // A dump does not create its folder, so the test has to.
        Directory.CreateDirectory(TestData);
        dump();
        Assert.Equal(expected, File.ReadAllText(Path.Combine(TestData, $"a_{Today}.csv")));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void ASecondDumpOfTheSameNameAndDayReplacesTheFirst()
    {
        Debug.isDebugBuild = true;
        string folder = Path.Combine(DataDir, "dumps");
        Directory.CreateDirectory(folder);
        // A null and an empty name both become Dump, and the full path and the relative "dumps"
        // reach the same folder. The first text is longer, so leftovers of it would show if the
        // file were only overwritten from the start.
        DebugHelper.DumpCSVFile("first, longer text", null, folder);
        DebugHelper.DumpCSVFile("second", "", "dumps");
        Assert.Equal("second", File.ReadAllText(Path.Combine(folder, $"Dump_{Today}.csv")));
        Assert.Single(Directory.GetFiles(folder));
    }

    /// <summary>
    /// The three paths are refused for different reasons: a folder that does not exist, which is
    /// not created either, an absolute path outside the data folder, and a path with a parent step.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("/tmp", "outside")]
    [InlineData("../x", "'..'")]
    public void ABadFolderWarnsAndWritesNothing(string path, string warning)
    {
        Debug.isDebugBuild = true;
        ExpectLog(warning);
        DebugHelper.DumpCSVFile("c", "probe", path);
        Assert.False(Directory.Exists(Path.Combine(DataDir, "missing")));
        Assert.Empty(Directory.GetFiles("/tmp", $"probe_{Today}.csv"));
    }

    [Fact]
    public void LinesFromEightThreadsLandWholeInOneFile()
    {
        Debug.isDebugBuild = true;
        // Long lines make mixing between threads likely to show. The pattern below accepts one
        // digit, a colon and exactly 2000 x characters, so a torn line fails.
        string line = new('x', 2000);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 50; i++)
                DebugHelper.LogToFile(t + ":" + line);
        });

        string folder = ResourceModule.GetAppDataPath() + "log";
        string file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(DebugHelper.LogFilePath, file.Replace('\\', '/'));
        string[] lines = File.ReadAllLines(file);
        // Eight workers with 50 lines each make 400, however many of them run at once.
        Assert.Equal(400, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^[0-7]:x{2000}$", l));
        Assert.Equal(50, lines.Count(l => l.StartsWith("3:", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLogStopsAtItsCapWithOneWarning()
    {
        Debug.isDebugBuild = true;
        ExpectLog("later lines are dropped");
        // One character less than a mebibyte leaves room for the newline, so each line adds 1024 *
        // 1024 bytes and whole lines can fill the file exactly to the cap.
        string chunk = new('y', 1024 * 1024 - 1);
        for (int i = 0; i < 66; i++)
            DebugHelper.LogToFile(chunk);

        Assert.Equal(DebugHelper.MaxLogFileBytes, new FileInfo(DebugHelper.LogFilePath!).Length);
        Assert.Single(Log, l => l.Message.Contains("later lines are dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void AReleaseBuildWritesNothingAndWarnsOncePerTool()
    {
        ExpectAnyLog();
        Directory.CreateDirectory(TestData);
        DebugHelper.DumpCSVFile("c", "a", "");
        DebugHelper.DumpCSVFile("c", "a", "");
        DebugHelper.LogToFile("line");

        Assert.Empty(Directory.GetFiles(TestData));
        Assert.Null(DebugHelper.LogFilePath);
        // Three refused calls give two warnings: the repeated CSV dump warns once and the log file
        // once.
        Assert.Equal(2, Log.Count(l => l.Message.Contains("refused in a release build", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Fills an 8 x 4 texture by clearing it, with no scene or camera. The default target is
    /// restored at the end so that later rendering does not land in this texture.
    /// </summary>
    private static RenderTexture RedTexture()
    {
        var rt = new RenderTexture(8, 4);
        IRenderer renderer = Renderers.Current!;
        rt.Bind(renderer);
        renderer.SetViewport(0, 0, 8, 4);
        renderer.Clear(ClearFlags.Color, Color.Red);
        renderer.SetRenderTarget(default);
        return rt;
    }

    [Fact]
    public void SaveRTWritesThePictureInsideTheDataFolder()
    {
        Debug.isDebugBuild = true;
        DebugHelper.SaveRT(RedTexture(), "shots", "stage");

        // SaveRT creates the missing folder and adds the .png ending.
        var picture = Gorsel.Engine.Assets.Texture2D.Decode("p", File.ReadAllBytes(Path.Combine(DataDir, "shots", "stage.png")));
        Assert.Equal((8, 4), (picture.Width, picture.Height));
        Assert.Equal(Color.Red, picture.GetPixel(3, 2));
    }

    /// <summary>
    /// The first row leaves the data folder through the folder argument, the second through the
    /// name: one parent step cancels "shots" and the next climbs above the data folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp", "probe-outside")]
    [InlineData("shots", "../../probe-outside")]
    public void SaveRTRefusesAPathOutsideTheDataFolder(string folder, string name)
    {
        Debug.isDebugBuild = true;
        ExpectLog("nothing saved");
        DebugHelper.SaveRT(RedTexture(), folder, name);
        Assert.False(File.Exists("/tmp/probe-outside.png"));
        Assert.False(File.Exists(Path.Combine(Root, "probe-outside.png")));
    }

    [Fact]
    public void TheLogViewerIsTheDeveloperConsolesBoard()
    {
        Debug.isDebugBuild = true;
        var steward = new Gorsel.Engine.Scene.SceneObject("Steward");
        OutLog log = steward.AddComponent<OutLog>();
        Host.RunFrame();

        DebugHelper.OpenDebugLogUI();
        // The second call must reuse the open board, which the single child of the Steward
        // confirms.
        DebugHelper.OpenDebugLogUI();

        Assert.True(log.IsLogBoardShown);
        Assert.Same(log.Board, steward.GetComponentInChildren<global::Framework.UI.LogBoard>(true));
        Assert.Equal(1, steward.Transform.ChildCount);
    }

    [Fact]
    public void TheHierarchyPathJoinsNamesFromTheRoot()
    {
        var root = new Gorsel.Engine.Scene.SceneObject("UIRoot");
        var panel = new Gorsel.Engine.Scene.SceneObject("Panel");
        var button = new Gorsel.Engine.Scene.SceneObject("Button");
        panel.Transform.SetParent(root.Transform, false);
        button.Transform.SetParent(panel.Transform, false);

        Assert.Equal("UIRoot/Panel/Button", DebugHelper.GetHierarchyPath(button.Transform));
        // A root has no parent, so its path is its bare name without a slash.
        Assert.Equal("UIRoot", DebugHelper.GetHierarchyPath(root.Transform));
    }
}
