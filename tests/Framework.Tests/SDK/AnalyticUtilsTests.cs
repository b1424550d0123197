/*
 * Sends analytics records to a UDP socket on the loopback interface and checks the text that
 * arrives. A background task started by the constructor adds each datagram to a shared list, and
 * the test thread reads that list under the same lock while it pumps the game. A test first stores
 * the collector's endpoint under the preference key of the log class it uses, and sets any SDK
 * data the record should carry. It then sends, mostly through a Lua snippet, and either reads the
 * first record or asserts that none came.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Framework;
using Framework.SDK;
using Gorsel.Engine.Core;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.SDK;

public sealed class AnalyticUtilsTests : NetTestBase
{
    /// <summary>
    /// Put in front of each Lua snippet, so that the snippet can call the class through a short
    /// local.
    /// </summary>
    private const string A = "local A = Framework.SDK.AnalyticUtils\n";
    /// <summary>
    /// Port 0 lets the system choose a free port, which Endpoint reads back.
    /// </summary>
    private readonly UdpClient _collector = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly List<string> _received = [];

    /// <summary>
    /// Field initialisers have already run here, so the socket and the list exist when the task
    /// starts. The loop has no exit of its own: disposing the socket makes the pending receive
    /// throw, and the catch turns that into a quiet end.
    /// </summary>
    public AnalyticUtilsTests() => _ = Task.Run(async () =>
    {
        try
        {
            while (true)
            {
                UdpReceiveResult r = await _collector.ReceiveAsync();
                lock (_received)
                    _received.Add(Encoding.UTF8.GetString(r.Buffer));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    });

    private string Endpoint => "127.0.0.1:" + ((IPEndPoint)_collector.Client.LocalEndPoint!).Port;

    public override void Dispose()
    {
        // Closing the socket first stops the receiving task before the base class tears down the
        // rest.
        _collector.Dispose();
        base.Dispose();
    }

    private int ReceivedCount
    {
        get
        {
            // The receiving task adds from another thread, and List is not safe for use by two
            // threads without a lock.
            lock (_received)
                return _received.Count;
        }
    }

    private string NextRecord()
    {
        // The record is read but not removed, so a second call in the same test would return the
        // same one.
        Assert.True(Pump(() => ReceivedCount > 0), "no record reached the collector");
        lock (_received)
            return _received[0];
    }

    private void AssertNothingArrives()
    {
        // Pump gives false when the condition stays unmet up to the limit, so a passing check uses
        // up the whole wait.
        Assert.False(Pump(() => ReceivedCount > 0, 0.2));
    }

    private string SendSea(string eventName, string propertiesLua)
    {
        // The endpoint is stored before the send. propertiesLua is pasted in as Lua source, so a
        // caller supplies the quotes itself and can also pass a bare nil.
        Preferences.SetString(SeaLog.kPrefKey, Endpoint);
        Run(A + $"A.SendLogSea('{eventName}', {propertiesLua})");
        return NextRecord();
    }

    [Fact]
    public void ARecordCarriesTheCommonMembersInOrderWithEscapesAndNoSecrets()
    {
        SallowSDK.PlatformData = """{"app_id":"4321","channel_id":"77","native_device_id":"dev-9"}""";
        // The token is planted here so that the check for "SECRET" has something to catch.
        SallowSDK.AddUserData("{\"user_id\":\"u1\",\"open_id\":\"o1\",\"role_id\":\"r1\",\"server_id\":\"12\",\"role_level\":\"33\",\"vip_level\":\"4\"," +
                              "\"patch_version\":\"1.2.3\",\"engine_version\":\"e5\",\"sdk_device_id\":\"s6\",\"stage_progress\":\"3-2\",\"user_token\":\"tok-SECRET\"}");
        string raw = SendSea("battle", "'{\"role_name\":\"Ål中\",\"n\":1.5,\"k\":[1,{\"x\":null}]}'");

        Assert.Contains("\"role_name\":\"\\u00c5l\\u4e2d\"", raw);
        Assert.All(raw, c => Assert.InRange(c, ' ', '~'));
        Assert.DoesNotContain("SECRET", raw);
        using JsonDocument doc = JsonDocument.Parse(raw);
        JsonElement r = doc.RootElement;
        // This compares the exact sequence, so adding, dropping or moving a member fails here.
        Assert.Equal(["n_eventname", "n_log_id", "n_udid", "n_sdk_uid", "n_account_id", "n_tour_indicator", "n_role_id",
            "n_zone_id", "n_utc_timestamp", "n_datetime", "n_game_id", "n_platform", "n_channel_id", "n_version",
            "n_engine_version", "level", "n_sdk_udid", "vip_level", "stage_progress", "properties"],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal("battle", r.GetProperty("n_eventname").GetString());
        Assert.Matches("^[0-9a-f]{32}$", r.GetProperty("n_log_id").GetString());
        Assert.Equal("dev-9", r.GetProperty("n_udid").GetString());
        Assert.Equal(4321, r.GetProperty("n_game_id").GetInt32());
        // The expected value is the app_id 4321, not the channel_id 77 given above.
        Assert.Equal(4321, r.GetProperty("n_channel_id").GetInt32());
        Assert.Equal(12, r.GetProperty("n_zone_id").GetInt32());
        Assert.Equal(33, r.GetProperty("level").GetInt32());
        Assert.Equal(4, r.GetProperty("vip_level").GetInt32());
        Assert.Equal(0, r.GetProperty("n_tour_indicator").GetInt32());
        Assert.Equal("linux", r.GetProperty("n_platform").GetString()!.ToLowerInvariant());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", r.GetProperty("n_datetime").GetString());
        // The range allows a minute of delay before this check and one second of rounding ahead.
        Assert.InRange(r.GetProperty("n_utc_timestamp").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // The raw text is compared because parsing would hide the escapes. The 13 is the length of
        // "properties": with its quotes and colon, and ^1 drops the record's closing brace.
        Assert.Equal("""{"role_name":"\u00c5l\u4e2d","n":1.5,"k":[1,{"x":null}]}""", raw[(raw.IndexOf("\"properties\":", StringComparison.Ordinal) + 13)..^1]);
    }

    /// <summary>
    /// The cases are an array, an empty text, broken JSON, a bare number and Lua nil. The record is
    /// still sent for each, with null in the last member.
    /// </summary>
    [Theory]
    [InlineData("'[1,2]'")]
    [InlineData("''")]
    [InlineData("'{not json'")]
    [InlineData("'3'")]
    [InlineData("nil")]
    public void PropertiesThatAreNotAnObjectAreNull(string propertiesLua)
    {
        string raw = SendSea("e", propertiesLua);
        Assert.EndsWith(",\"properties\":null}", raw);
    }

    [Theory]
    [InlineData("""{"is_guest_account":"1"}""", 1)]
    [InlineData("""{"is_guest_account":"true"}""", 0)]
    [InlineData("{}", 0)]
    public void OnlyAGuestFlagOfOneMarksAGuest(string userData, int expected)
    {
        SallowSDK.AddUserData(userData);
        using JsonDocument doc = JsonDocument.Parse(SendSea("e", "'{}'"));
        Assert.Equal(expected, doc.RootElement.GetProperty("n_tour_indicator").GetInt32());
        // No app_id is set in this test, and the numeric member then reads 0 instead of being left
        // out.
        Assert.Equal(0, doc.RootElement.GetProperty("n_game_id").GetInt32());
    }

    [Fact]
    public void AConfiguredEndpointIsUsed()
    {
        Preferences.SetString(TessaroLog.kPrefKey, Endpoint);
        Run(A + "A.SendLogTessaro('t', '{}')");
        Assert.StartsWith("{\"n_eventname\":\"t\",", NextRecord());
    }

    /// <summary>
    /// In order: no port, too many colons, a port that is not a number, and port 0.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("a:b:c")]
    [InlineData("127.0.0.1:x")]
    [InlineData("127.0.0.1:0")]
    public void AMalformedEndpointFallsBackToNoneAndNothingIsSent(string configured)
    {
        Preferences.SetString(TessaroLog.kPrefKey, configured);
        Run(A + "A.SendLogTessaro('t', '{}')");
        Assert.Equal(("", 0), (TessaroLog.Instance.udpServer, TessaroLog.Instance.udpPort));
        AssertNothingArrives();
        Assert.Contains(Messages, m => m.Contains("TessaroLog has no collector endpoint", StringComparison.Ordinal));
    }

    [Fact]
    public void ADevelopmentBuildWithoutEndpointReportsToTheLocalDeveloperCollector()
    {
        Debug.isDebugBuild = true;
        Assert.Equal(("127.0.0.1", 9885), (KoreaLog.Instance.udpServer, KoreaLog.Instance.udpPort));
    }

    [Fact]
    public void ARecordOverEightKibibytesIsDroppedWithAWarning()
    {
        // The warning is announced before the send that causes it.
        ExpectLog("over 8192; dropped");
        Preferences.SetString(SeaLog.kPrefKey, Endpoint);
        // The 8200 filler characters exceed 8192 by themselves, so the result does not depend on
        // how long the common members are.
        Run(A + "A.SendLogSea('big', '{\"t\":\"' .. string.rep('x', 8200) .. '\"}')");
        AssertNothingArrives();
    }

    [Fact]
    public void TheDeviceIdIsAnInstallIdKeptAcrossARestartUnlessThePlatformGivesOne()
    {
        // The started game initialised the stand-alone adapter, whose platform data carries the install id.
        string first = (string)Run(A + "return A.GetDeviceID()")[0]!;
        Assert.Matches("^[0-9a-f]{32}$", first);
        RestartProcess();
        // After the restart no adapter supplies platform data, so the kept install id appears
        // behind a prefix. InitSDK brings the plain id back, and a native_device_id replaces it.
        Assert.Equal("CORVEX-" + first, AnalyticUtils.GetDeviceID());
        SallowSDK.InitSDK();
        Assert.Equal(first, AnalyticUtils.GetDeviceID());
        SallowSDK.PlatformData = """{"native_device_id":"phone-1"}""";
        Assert.Equal("phone-1", AnalyticUtils.GetDeviceID());
    }

    /// <summary>
    /// The step number is the id followed by the sub-step: 88 with 2 gives 882, while sub-step 0
    /// leaves 100 as it is. An empty sub-name falls back to the step name. The type is 1 when the
    /// update flag is false and 0 when it is true.
    /// </summary>
    [Theory]
    [InlineData("patch_start", 2, "", false, 88, 882, "patch_start", 1)]
    [InlineData("lua_start", 0, "", true, 100, 100, "lua_start", 0)]
    [InlineData("patch_start", 1, "unzip", false, 88, 881, "unzip", 1)]
    public void AStepWithAnIdSendsALoadRecord(string step, int sub, string subName, bool update, int id, int loadStep, string name, int type)
    {
        Preferences.SetString(SeaLog.kPrefKey, Endpoint);
        SeaLog.Instance.SetIsUpdate(update);
        SeaLog.Instance.LogConversionEvent(step, sub, subName, null);
        using JsonDocument doc = JsonDocument.Parse(NextRecord());
        Assert.Equal("game_load", doc.RootElement.GetProperty("n_eventname").GetString());
        JsonElement p = doc.RootElement.GetProperty("properties");
        Assert.Equal(["load_id", "load_step", "load_name", "load_time", "load_type"], p.EnumerateObject().Select(m => m.Name));
        Assert.Equal((id, loadStep, name, type),
            (p.GetProperty("load_id").GetInt32(), p.GetProperty("load_step").GetInt32(), p.GetProperty("load_name").GetString(), p.GetProperty("load_type").GetInt32()));
        // The time travels as text with exactly four decimals.
        Assert.Matches(@"^\d+\.\d{4}$", p.GetProperty("load_time").GetString());
    }

    [Fact]
    public void AStepWithoutAnIdSendsNothingButRestartsTheStepTimer()
    {
        Preferences.SetString(SeaLog.kPrefKey, Endpoint);
        Clock.Advance(5);
        SeaLog.Instance.LogConversionEvent("no_such_step", 0, "", null);
        // The clock was moved on by 5, so a value near 5 or above shows that the unknown step
        // still stored its time. The lower bound leaves room for float rounding.
        Assert.InRange(SeaLog.Instance.lastStepTime, 4.9f, 1e6f);
        AssertNothingArrives();
    }
}
