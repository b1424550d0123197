/*
 * Follows touches from scripted input into a JSON report that is posted to a local HTTP peer. A
 * test starts reporting, mostly through the Lua function, taps, then moves the clock past the
 * posting interval and reads the body the peer received. Recording needs the host objects the
 * constructor creates, so they must exist before the start call. The peer is shared by the tests
 * of this class, and a random path tells their posts apart.
 */
using System.Numerics;
using System.Text.Json;
using Framework.Tools;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Tools;

public sealed class TouchReportTests : NetTestBase, IClassFixture<NetPeer>
{
    private const string Toolkit = "local T = Framework.Tools.LuaToolkit\n";
    private readonly NetPeer _peer;
    private readonly ScriptedInput _input = new();
    private readonly string _path = "/echo?touch=" + Guid.NewGuid().ToString("N");

    public TouchReportTests(NetPeer peer)
    {
        _peer = peer;
        Input.Source = _input;
        // Reporting looks for these objects by name when it starts; without them it stays off, as
        // the test that destroys them shows.
        var managers = new SceneObject("__GameManagers__");
        new SceneObject("RunOnce").Transform.SetParent(managers.Transform);
    }

    /// <summary>
    /// Lua long brackets take the uid literally, without escapes, but a uid containing two closing
    /// brackets would end the literal early.
    /// </summary>
    private void Start(string uid) => Run(Toolkit + $"T.SetTouchReportStart([[{uid}]], '{_peer.Http}{_path}')");

    private void Tap(Vector2 at)
    {
        _input.Click(at);
        Host.RunFrames(3);
    }

    private JsonElement PostedReport()
    {
        // Sixty seconds are enough to make a post due, while the 58 used in another test are not.
        // Single then also fails if the same report was posted twice.
        Clock.Advance(60);
        Host.RunFrame();
        Assert.True(Pump(() => _peer.HitsOn(_path).Count > 0), "no report posted");
        NetPeer.Hit hit = Assert.Single(_peer.HitsOn(_path));
        Assert.Equal("application/json", hit.ContentType);
        return JsonDocument.Parse(hit.Body).RootElement;
    }

    [Fact]
    public void ATapGivesOneEntryOfTwoSamples()
    {
        Start("u1");
        Tap(new Vector2(10, 20));
        JsonElement report = PostedReport();
        Assert.Equal("u1", report.GetProperty("#account_id").GetString());
        Assert.Equal("ClientTouchReport", report.GetProperty("#event_name").GetString());
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", report.GetProperty("#uuid").GetString());
        // The date uses colons, and the last group is a four-digit fraction after the seconds, so
        // common date parsers will not read this format.
        Assert.Matches(@"^\d{4}:\d{2}:\d{2} \d{2}:\d{2}:\d{2}:\d{4}$", report.GetProperty("#time").GetString());
        JsonElement entry = Assert.Single(report.GetProperty("properties").GetProperty("finger_data").EnumerateArray());
        Assert.Equal(0, entry[0].GetInt32());
        JsonElement[] samples = [.. entry[1].EnumerateArray()];
        // One tap leaves two samples, for press and release. A sample has 13 fields, of which
        // those at index 4 and 5 hold the position, here 10 and 20.
        Assert.Equal([0, 3], samples.Select(s => s[0].GetInt32()));
        Assert.All(samples, s => Assert.Equal(13, s.GetArrayLength()));
        Assert.Equal((10.0, 20.0, 1.0), (samples[0][4].GetDouble(), samples[0][5].GetDouble(), samples[0][6].GetDouble()));
    }

    [Theory]
    [InlineData("a\"b\\c")]
    [InlineData("</script>\u2028\n")]
    public void AnAccountIdWithQuotesAndBackslashesStillParses(string uid)
    {
        // Called directly because line breaks and quotes in the uid should reach the JSON writer
        // unchanged, without passing through a Lua literal first.
        TouchReport.Start(uid, _peer.Http + _path);
        Tap(new Vector2(1, 1));
        Assert.Equal(uid, PostedReport().GetProperty("#account_id").GetString());
    }

    [Fact]
    public void TwoFingersAtOnceGiveTwoEntriesInTouchOrder()
    {
        Start("u2");
        // The mouse reports as finger 0 and the touch keeps its own id 3, so two presses in one
        // frame must give two separate entries and not one mixed track.
        _input.PressMouse().Touch(new Touch(3, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        _input.ReleaseMouse().Touch(new Touch(3, new Vector2(5, 5), Vector2.Zero, TouchPhase.Ended));
        Host.RunFrames(2);
        JsonElement[] entries = [.. PostedReport().GetProperty("properties").GetProperty("finger_data").EnumerateArray()];
        Assert.Equal([0, 3], entries.Select(e => e[0].GetInt32()));
    }

    [Fact]
    public void NothingIsPostedBeforeTheIntervalOrWithoutAnAddress()
    {
        // With an empty address nothing is even gathered, hence the size of 0; starting again with
        // a real address makes the next tap count.
        Run(Toolkit + "T.SetTouchReportStart('u3', '')");
        Tap(new Vector2(1, 1));
        Assert.Equal(0, TouchReport.Instance!.GetReportSize());
        Start("u3");
        Tap(new Vector2(1, 1));
        Clock.Advance(58);
        Host.RunFrames(5);
        Assert.Empty(_peer.HitsOn(_path));
        Assert.True(TouchReport.Instance.GetReportSize() > 0);
    }

    [Fact]
    public void AReportOverTheLimitTakesNoMoreEntriesUntilPosted()
    {
        // With a limit of 0 the first tap still gets in, because the report is not yet over the
        // limit when it is empty. The second finds it over and is dropped, leaving one entry.
        Run(Toolkit + "T.SetTouchReportMaxPayload(0)");
        Start("u4");
        Tap(new Vector2(1, 1));
        Tap(new Vector2(2, 2));
        Assert.Single(PostedReport().GetProperty("properties").GetProperty("finger_data").EnumerateArray());
    }

    [Fact]
    public void AStopThenAStartKeepsTheUnsentReportWithItsFirstUid()
    {
        Start("first");
        Tap(new Vector2(1, 1));
        Run(Toolkit + "T.SetTouchReportStop()");
        // This tap falls between stop and start and must not be recorded, so the report holds two
        // entries from three taps. Its uid remains the one it was begun with.
        Tap(new Vector2(1, 1));
        Start("second");
        Tap(new Vector2(1, 1));
        JsonElement report = PostedReport();
        Assert.Equal("first", report.GetProperty("#account_id").GetString());
        Assert.Equal(2, report.GetProperty("properties").GetProperty("finger_data").GetArrayLength());
    }

    [Fact]
    public void WithoutItsHostObjectsReportingStaysOff()
    {
        EngineObject.DestroyImmediate(SceneObject.Find("__GameManagers__"));
        Host.RunFrame();
        Start("u5");
        Assert.Null(TouchReport.Instance);
        Assert.False(TouchReport.started);
    }

    [Fact]
    public void TheIntervalIsRealTimeSoAPausedGameStillReports()
    {
        Gorsel.Engine.Timing.Time.TimeScale = 0f;
        try
        {
            Start("u6");
            Tap(new Vector2(1, 1));
            Assert.Equal(1, PostedReport().GetProperty("properties").GetProperty("finger_data").GetArrayLength());
        }
        finally
        {
            // TimeScale is static, so leaving it at 0 would freeze scaled time for tests that run
            // later.
            Gorsel.Engine.Timing.Time.TimeScale = 1f;
        }
    }
}
