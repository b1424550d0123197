/*
 * Checks how a share request travels from a script through SocialShareAgent to the dummy or the
 * desktop ShareSdk, and how its result comes back. The script prefix registers an event callback
 * that writes each event as one text with "|" between its fields, and ScriptEvents reads those
 * texts. Strategy 1 needs Init before it shares anything. The tests also read the sdk's LastShare
 * to see which content it was given.
 */
using System.Text.Json.Nodes;
using Brisle;
using Framework.Plugin;
using Framework.Plugin.Desktop;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class SocialShareAgentTests : NetTestBase
{
    /// <summary>
    /// Each Run repeats this prefix, so "events or {}" keeps the events gathered earlier instead of
    /// clearing them. The blank last line ends the text with a line break, which lets a test append
    /// its own statements directly.
    /// </summary>
    private const string S = """
        local S = Framework.Plugin.SocialShareAgent
        events = events or {}
        S.SetLuaEventCallback(function(t, ret, a, b, c) events[#events + 1] = table.concat({ t, ret, a, b, c }, '|') end)

        """;

    private static List<string> Events() => ScriptEvents.Read();

    [Fact]
    public void TheDummyReportsAFailedShareInsideTheCallAndReturnsZero()
    {
        // The count is read after the share in the same script, so 1 proves that the event was
        // sent before the call returned. A returned id of 0 goes with a share that was not
        // accepted.
        object?[] r = Run(S + "local id = S.ShareContentFull(1, 2, '', '{}', false); return id, #events");
        Assert.Equal([0.0, 1.0], r);
        Assert.Equal(["0|2|||"], Events());
    }

    [Fact]
    public void BeforeInitTheServiceSharesNothing()
    {
        // Strategy 1 is selected but Init is left out. All three ways of sharing must stay silent,
        // and the one that returns an id gives 0.
        object?[] r = Run(S + "S.SetStrategy(1); S.ShareContent(1, 2, 't', '', '', '', '', '', false); S.ShareContentJson(1, false, '{}'); return S.ShareContentFull(1, 2, '', '', false)");
        Assert.Equal([0.0], r);
        Assert.Empty(Events());
    }

    [Fact]
    public void TheDesktopServiceAnswersEachShareWithFailItsReasonAndTheRequestId()
    {
        const string secret = "app-secret-9f2";
        object?[] r = Run(S + $"S.SetStrategy(1); S.Init('appid', '{secret}', '{{}}'); return S.ShareContentFull(3, 2, '/img.png', '{{\"title\":\"T\"}}', true)");

        // The fields are event type, state, result JSON, request id and an empty last one. The id
        // is compared as text with the value the script call returned, which ties the event to its
        // request.
        string[] parts = Assert.Single(Events()).Split('|');
        Assert.Equal(("0", "2", r[0]!.ToString(), ""), (parts[0], parts[1], parts[3], parts[4]));
        Assert.Equal(ShareSdk.NoPlatformReason, (string)JsonNode.Parse(parts[2])!["reason"]!);
        ShareSdk sdk = ((SocialShareStratSdk)SocialShareAgent.GetCurrentStrategy()).ssdk!;
        Assert.Same(PluginManager.GetRoot(), sdk.SceneObject);
        Assert.True(ShareSdk.PolicyGranted);
        // The script passes platform 3 before share type 2, and the different numbers would expose
        // a swap of the two.
        Assert.Equal(("T", "/img.png", 2, 3, true), (sdk.LastShare!.Value.Content.Title, sdk.LastShare.Value.Content.ImagePath,
            sdk.LastShare.Value.Content.ShareType, sdk.LastShare.Value.Platform, sdk.LastShare.Value.Editor));
        Assert.DoesNotContain(Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyPiecesAndAMissingPictureAreLeftOutOfAShare()
    {
        string picture = Path.Combine(DataDir, "shot.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        // Only the text and an existing picture are filled in. The empty title must arrive as
        // null, not as an empty string.
        Run(S + $"S.SetStrategy(1); S.Init('a', 'b', '{{}}'); S.ShareContent(5, 1, '', 'text', '', '', '', '{picture}', false)");
        ShareSdk sdk = ((SocialShareStratSdk)SocialShareAgent.GetCurrentStrategy()).ssdk!;
        Assert.Equal((null, "text", picture), (sdk.LastShare!.Value.Content.Title, sdk.LastShare.Value.Content.Text, sdk.LastShare.Value.Content.ImagePath));

        // Uses the strategy initialised above, and LastShare now describes this second share. The
        // file does not exist, so its path is dropped while the share itself still goes ahead.
        Run(S + "S.ShareContent(5, 1, 'T', '', '', '', '', '/no/such.png', false)");
        Assert.Equal(("T", null), (sdk.LastShare!.Value.Content.Title, sdk.LastShare.Value.Content.ImagePath));
    }

    [Fact]
    public void AServiceResultReachesTheScriptWithItsStateJsonAndRequestId()
    {
        Run(S + "S.SetStrategy(1); S.Init('a', 'b', '{}')");
        ShareSdk sdk = ((SocialShareStratSdk)SocialShareAgent.GetCurrentStrategy()).ssdk!;
        // Calls the handler directly, as a finished share would. No request with id 17 was made,
        // so the handler must pass the id on rather than look it up.
        sdk.shareHandler!(17, SocialShareResponseState.Success, "{\"ok\":1}");
        Assert.Equal(["0|1|{\"ok\":1}|17|"], Events());
    }
}
