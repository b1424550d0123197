/*
 * Connects to each bad-certificate peer twice from one script, once over HTTPS and once over a
 * secure WebSocket, and holds both callbacks to the same wording. Each row names the words a
 * reason must contain and one it must not, so a reason that listed faults the certificate does not
 * have would fail too.
 */
namespace Gorsel.Framework.Tests.Network;

/// <summary>A refused certificate reaches the script with the reason, over HTTP and over WebSocket.</summary>
public sealed class TlsRefusalTests : NetTestBase, IClassFixture<TlsPeer>
{
    private readonly TlsPeer _peer;

    public TlsRefusalTests(TlsPeer peer) => _peer = peer;

    public static TheoryData<string, string[], string> Refusals => new()
    {
        // peer, words the reason holds, words it must not hold
        { "untrusted", ["untrusted root"], "name mismatch" },
        { "othername", ["untrusted root", "name mismatch", "example.invalid"], "expired" },
        { "expired", ["untrusted root", "expired (valid until"], "name mismatch" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedCertificateGivesItsReasonToHttpAndWebSocketCallbacks(string peer, string[] words, string absent)
    {
        string https = _peer.Urls[peer];
        // The WebSocket callback keeps only its first event, so a later one cannot overwrite the
        // reason. Its address is built by replacing the five letters of "https" with "wss".
        Run($"""
            Framework.Network.HttpUtils.Get('{https}/', function(c, t) code = c; text = t end)
            local WS = Framework.Network.WebSocketUtils
            local id = WS.Create(function(e, reason) if not wsReason then wsEvent = e; wsReason = reason end end, nil, nil)
            WS.Connect(id, '{"wss" + https[5..]}/')
            """);
        // The two requests finish independently, so both globals must be set before either is
        // read.
        Assert.True(Pump(() => IsSet("code") && IsSet("wsReason")));
        Assert.Equal([1.0, 1.0], Run("return code, wsEvent"));
        foreach (string reason in new[] { (string)Run("return text")[0]!, (string)Run("return wsReason")[0]! })
        {
            // The fixed prefix lets a script tell a refused certificate from other failures that
            // share code 1.
            Assert.StartsWith("TLS: the server's certificate was refused: ", reason, StringComparison.Ordinal);
            Assert.All(words, w => Assert.Contains(w, reason, StringComparison.Ordinal));
            Assert.DoesNotContain(absent, reason, StringComparison.Ordinal);
        }
    }
}
