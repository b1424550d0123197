/*
 * Checks the counter that gathers function calls per frame and writes them to a CSV file when it
 * is disabled. Tests report calls through Report, run host frames to close the current frame, then
 * set Enabled to false and read the file back. The counter keeps its history between writes, up to
 * MaxHistoryFrames. The last test covers ScaleTheTexture, a separate task that halves a picture on
 * disk.
 */
using Framework;
using Framework.DebugTools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Framework.Tests.DebugTools;

public sealed class CallCountPerFrameDataManagerTests : AppTestBase
{
    /// <summary>
    /// The debug flag is set before the component is added, so it already holds when the component
    /// starts.
    /// </summary>
    private CallCountPerFrameDataManager NewCounter()
    {
        Debug.isDebugBuild = true;
        return new SceneObject("Counter").AddComponent<CallCountPerFrameDataManager>();
    }

    private static void Report(CallCountPerFrameDataManager counter, string name, int times)
    {
        for (int i = 0; i < times; i++)
            counter.AddNewMethodNameDic(new CallMethodInfo { FuncName = name });
    }

    /// <summary>
    /// Drops the header line, so the first element is the first recorded frame.
    /// </summary>
    private static string[] CsvLines(CallCountPerFrameDataManager counter) => File.ReadAllLines(counter.CsvPath)[1..];

    [Fact]
    public void AFrameLineListsEachFunctionItsTotalAndTheNativeCalls()
    {
        CallCountPerFrameDataManager counter = NewCounter();
        Assert.Same(counter, CallCountPerFrameDataManager.Current);
        // Stopping at frame 119 makes the number in the expected line known.
        Host.RunUntil(() => Time.FrameCount == 119, 200);
        Report(counter, "A", 3);
        Report(counter, "B", 1);
        counter.MNativeCallLuaCount += 2;
        Host.RunFrame();
        Host.RunFrame();

        counter.Enabled = false;

        Assert.Equal(CallCountPerFrameDataManager.CsvHeader.TrimEnd('\n'), File.ReadAllLines(counter.CsvPath)[0]);
        // The fields are the frame, the count for each function, their total 3 + 1 = 4, and the 2
        // native calls. The earlier frames had no calls and leave no line.
        Assert.Equal(["120,A:3;B:1;,4,2"], CsvLines(counter));
        Assert.Matches(@"^\d{4}Y\d{1,2}M\d{1,2}D\d{1,2}H\d{1,2}M\d{1,2}S$", counter.currentTime);
    }

    [Fact]
    public void DisableEnableDisableRewritesTheWholeHistory()
    {
        CallCountPerFrameDataManager counter = NewCounter();
        Host.RunFrame();
        Report(counter, "A", 1);
        Host.RunFrame();
        // Disabled before the tenth frame with few calls: the folder is made when the file is written.
        counter.Enabled = false;
        Assert.Single(CsvLines(counter));

        counter.Enabled = true;
        Report(counter, "B", 5);
        Host.RunFrame();
        // The second write holds one line for A and one for B, so the history survives the first
        // write and is not repeated.
        counter.Enabled = false;

        string[] lines = CsvLines(counter);
        Assert.Equal(2, lines.Length);
        Assert.Contains(",A:1;,1,0", lines[0], StringComparison.Ordinal);
        Assert.Contains(",B:5;,5,0", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheHistoryCapDropsTheOldestFrames()
    {
        CallCountPerFrameDataManager counter = NewCounter();
        counter.MaxHistoryFrames = 2;
        foreach (string name in new[] { "first", "second", "third" })
        {
            Report(counter, name, 1);
            Host.RunFrame();
        }
        // With room for two frames, the third report pushes out the first.
        counter.Enabled = false;

        string[] lines = CsvLines(counter);
        Assert.Equal(2, lines.Length);
        Assert.Contains("second:1;", lines[0], StringComparison.Ordinal);
        Assert.Contains("third:1;", lines[1], StringComparison.Ordinal);
        Assert.Equal(2, counter.mCallCountInfoDicPerFrame.Count);
    }

    [Fact]
    public void ScalingShrinksAPictureAndGivesUpOnAMissingOne()
    {
        CallCountPerFrameDataManager counter = NewCounter();
        string picture = Path.Combine(DataDir, "frame.png");
        var red = new byte[600 * 338 * 4];
        // Four bytes make a pixel; setting the first and the last of them gives opaque red, as new
        // arrays start at zero.
        for (int i = 0; i < red.Length; i += 4)
            (red[i], red[i + 3]) = (255, 255);
        PngWriter.Save(picture, red, 600, 338);

        counter.StartTask(counter.ScaleTheTexture(picture));
        // No frame runs between starting the task and this read, so an existing picture is scaled
        // before StartTask returns. Half of 600 x 338 is 300 x 169.
        Texture2D shrunk = Texture2D.Decode("p", File.ReadAllBytes(picture));
        Assert.Equal((300, 169), (shrunk.Width, shrunk.Height));
        Assert.Equal(1f, shrunk.GetPixel(150, 80).R);

        ExpectLog("could not be loaded in 50 tries");
        var task = counter.StartTask(counter.ScaleTheTexture(Path.Combine(DataDir, "none.png")));
        // The task retries over several frames, and 400 of them are enough for its 50 tries to run
        // out.
        Host.RunFrames(400);
        Assert.False(task.IsRunning);
    }
}
