/*
 * Checks which addresses TraceRoute accepts, the exact command line it starts, and that each
 * answer reaches the callback it belongs to. The constructor hooks TraceRoute.Starting, so every
 * test can inspect the start information of the processes. Answers arrive later than the call, so
 * tests pump until a script global is set and only then read it.
 */
using System.Diagnostics;
using Framework.Plugin.Net;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin.Net;

public sealed class TraceRouteTests : NetTestBase
{
    private const string T = "local T = Framework.Tools.LuaToolkit\n";
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// The hook only notes the start information. The lock keeps the list intact if traces start on
    /// different threads.
    /// </summary>
    public TraceRouteTests() => TraceRoute.Starting = s =>
    {
        lock (_started)
            _started.Add(s);
    };

    [Fact]
    public void ATraceToLoopbackNamesItAndRunsTheProgramWithoutAShell()
    {
        Run(T + "T.TraceRoute('127.0.0.1', function(t) answer = t end)");
        Assert.True(Pump(() => IsSet("answer"), 30));
        Assert.Contains("127.0.0.1", (string)Run("return answer")[0]!);
        ProcessStartInfo start = Assert.Single(_started);
        Assert.Equal(("traceroute", false), (start.FileName, start.UseShellExecute));
        // The options ask for numeric output, at most 30 hops, one probe per hop and a one-second
        // wait. The "--" ends the options, so what follows is read as the host, and a list of
        // separate arguments needs no quoting.
        Assert.Equal(["-n", "-m", "30", "-q", "1", "-w", "1", "--", "127.0.0.1"], start.ArgumentList);
    }

    [Fact]
    public void TwoTracesEachAnswerTheirOwnCallback()
    {
        // Both traces start before either is awaited, so they can overlap. The IPv4 and IPv6
        // loopback addresses make the two texts distinguishable.
        Run(T + "T.TraceRoute('127.0.0.1', function(t) first = t end); T.TraceRoute('::1', function(t) second = t end)");
        Assert.True(Pump(() => IsSet("first") && IsSet("second"), 30));
        Assert.Contains("127.0.0.1", (string)Run("return first")[0]!);
        Assert.Contains("::1", (string)Run("return second")[0]!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-n")]
    [InlineData("--help")]
    [InlineData("a b")]
    [InlineData("host;reboot")]
    [InlineData("$(id)")]
    [InlineData("h\nx")]
    [InlineData("ünï.example")]
    public void ARefusedAddressStartsNothingAndAnswersWithAnError(string address)
    {
        // The long brackets make Lua take the message literally, without escapes. The rows cover
        // an empty address, leading dashes, white space, shell characters, a line break and
        // letters outside ASCII.
        TraceRoute.StartTrace(address, t => Run($"refused = [[{t}]]"));
        Assert.True(Pump(() => IsSet("refused")));
        Assert.Equal("traceroute: refused address", Run("return refused")[0]);
        Assert.Empty(_started);
    }

    /// <summary>
    /// Colons pass in an IPv6 literal and dots in names and IPv4 literals, so the check accepts
    /// more than letters and digits.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("example.com", true)]
    [InlineData("10.0.0.1", true)]
    [InlineData("fe80::1", true)]
    [InlineData("bad_host!", false)]
    public void OnlyHostNamesAndIpLiteralsAreTraceable(string address, bool expected) =>
        Assert.Equal(expected, TraceRoute.IsTraceable(address));
}
