/*
 * Plays a small timeline stage into a raw image through UIRealtimeStagePlayer and checks its
 * placement, renders, end callback and clean-up. The constructor replaces the player's template
 * lookup with a function that builds a half-second stage with one camera and records each
 * instance. Tests create a player, start or stop playback and step frames, then look at the
 * player's state, the recorded instances and a Lua counter raised by the end callback.
 */
using System.Numerics;
using Brisle;
using Framework.UI;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>A real-time stage played into a raw image: placement, per-frame renders, its end, stopping and replaying.</summary>
public sealed class RealtimeStagePlayerTests : StageTestBase
{
    /// <summary>
    /// Holds every stage root the template function built, so that tests can count which instances
    /// are still alive.
    /// </summary>
    private readonly List<SceneObject> _made = new();

    public RealtimeStagePlayerTests()
    {
        UIRealtimeStagePlayer.TemplateOverride = path =>
        {
            // Any other path returns null, which is how a test asks for a missing stage.
            if (path != "stages/clip")
                return null;
            var root = new SceneObject("Clip");
            // The timeline has no content, only a length of 0.5 s, about 30 frames at sixty a
            // second. The tests' runs of 40 frames reach past its end.
            root.AddComponent<TimelinePlayer>().Asset = new TimelineAsset("clip", [], [], 0.5);
            var cam = new SceneObject("Camera");
            cam.Transform.SetParent(root.Transform, false);
            cam.AddComponent<Camera>().CullingMask = 1;
            _made.Add(root);
            return root;
        };
    }

    /// <summary>
    /// The image is assigned before the frame is run, because the player sizes its texture from
    /// that image when it starts. With the default size the player returns holding a 320 × 180
    /// texture.
    /// </summary>
    private UIRealtimeStagePlayer Player(float width = 320, float height = 180)
    {
        var obj = new SceneObject("Player");
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(width, height);
        obj.AddComponent<RawImage>();
        UIRealtimeStagePlayer player = obj.AddComponent<UIRealtimeStagePlayer>();
        player.TargetRawImage = obj.GetComponent<RawImage>();
        Host.RunFrames(1);
        return player;
    }

    /// <summary>
    /// Each call sets the count back to zero and returns a fresh closure over the same global, so
    /// Ends reports calls since the latest Counter.
    /// </summary>
    private LuaFunction Counter() =>
        (LuaFunction)Lua.DoString("ends = 0; return function() ends = ends + 1 end")[1 - 1]!;

    private double Ends() => Convert.ToDouble(Lua.DoString("return ends")[0]);

    [Fact]
    public void TheStageStandsAwayFromTheWorldRendersEachFrameAndCallsBackAtItsEnd()
    {
        UIRealtimeStagePlayer player = Player();
        Assert.Equal((320, 180), (player.TargetTexture!.Width, player.TargetTexture.Height));
        // The texture exists before anything plays, but the image stays off so that an undrawn
        // texture is not shown.
        Assert.False(player.TargetRawImage!.Enabled);
        player.PlayRealtimeStage("stages/clip", null, Counter());
        SceneObject stage = player.NowPrefab!;
        Assert.Equal(new Vector3(100, 100, 100), stage.Transform.Position);
        Assert.True(player.TargetRawImage.Enabled);
        // The camera is fetched while the stage lives, as the player drops the instance once
        // playback ends.
        Camera camera = stage.GetComponentInChildren<Camera>(true)!;
        Assert.Same(player.TargetTexture, camera.TargetTexture);
        Host.RunFrames(5);
        // Five frames and five renders mean one render per frame, none doubled or skipped.
        Assert.Equal(5, Renders.GetValueOrDefault(camera));
        Host.RunFrames(40);
        Assert.Equal(1.0, Ends());
        Assert.Null(player.NowPrefab);
        Assert.False(player.TargetRawImage.Enabled);
    }

    [Fact]
    public void StopCallsNothingAndTwoPlaysLeaveOneInstance()
    {
        UIRealtimeStagePlayer player = Player();
        // Stopping with nothing playing must be harmless.
        player.StopRealtimeStage();
        player.PlayRealtimeStage("stages/clip", null, Counter());
        player.PlayRealtimeStage("stages/clip", null, Counter());
        // The frame lets a deferred destruction of the first instance complete before the living
        // ones are counted.
        Host.RunFrames(1);
        Assert.Single(_made, m => !m.IsDestroyed);
        player.StopRealtimeStage();
        // More frames pass than the timeline is long, so a callback left pending by the stop would
        // have fired by now.
        Host.RunFrames(40);
        Assert.Equal(0.0, Ends());
        Assert.All(_made, m => Assert.True(m.IsDestroyed));
    }

    [Fact]
    public void AMissingStagePlaysNothingAndTheTextureGoesBackWithThePlayer()
    {
        int taken = RenderTexture.TakenTemporaryCount;
        UIRealtimeStagePlayer player = Player();
        player.PlayRealtimeStage("stages/none", null, Counter());
        Assert.Null(player.NowPrefab);
        // The one texture taken is the player's own, made at its start. The missing stage adds
        // none, and destroying the player gives it back.
        Assert.Equal(taken + 1, RenderTexture.TakenTemporaryCount);
        EngineObject.DestroyImmediate(player.SceneObject);
        Assert.Equal(taken, RenderTexture.TakenTemporaryCount);
    }

    [Fact]
    public void AnImageWithoutASizeAtStartGetsItsTextureOnceItHasOne()
    {
        // A size of zero allows no texture at start, so the player has to look again in a later
        // frame, after the image has been given its size.
        UIRealtimeStagePlayer player = Player(0, 0);
        Assert.Null(player.TargetTexture);
        ((RectTransform)player.TargetRawImage!.Transform).SizeDelta = new Vector2(64, 32);
        Host.RunFrames(1);
        Assert.Equal((64, 32), (player.TargetTexture!.Width, player.TargetTexture.Height));
    }
}
