/*
 * Runs the global speed, ambient light, shadow and anchor clips through a real timeline and checks
 * the engine state they change. Clip builds the JSON of one track holding one clip, and Play wraps
 * such tracks in a timeline, decodes it and starts it; several tracks are joined with a comma.
 * Tests then move on by running host frames or by adding to the player's Time. Speed and ambient
 * clips put the earlier state back when the last of them ends, while shadow clips leave their
 * values behind.
 */
using System.Text;
using Framework.TimeLineTool;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

namespace Gorsel.Framework.Tests.TimeLineTool;

public sealed class TimelineTrackTests : AppTestBase
{
    private readonly TimelinePlayer _player;

    public TimelineTrackTests()
    {
        TimelineTrackTypes.Register();
        _player = new SceneObject("Director").AddComponent<TimelinePlayer>();
    }

    /// <summary>
    /// The exposed argument is pasted between the brackets as it stands, so a key must arrive with
    /// its own quotes, as in "\"anchor\"".
    /// </summary>
    private void Play(string tracks, string exposed = "")
    {
        // With two dollar signs only doubled braces interpolate, so the single ones remain plain
        // JSON.
        _player.Asset = TimelineCodec.Decode(Encoding.UTF8.GetBytes($$"""{"exposed": [{{exposed}}], "tracks": [{{tracks}}]}"""), "t", "t.timeline");
        _player.Play();
    }

    /// <summary>
    /// Numbers are written in the invariant culture, since a comma as decimal sign, as in 0,5,
    /// would break the JSON.
    /// </summary>
    private static string Clip(string type, double start, double duration, string fields = "") =>
        "{\"clips\": [{\"type\": \"" + type + "\", \"start\": " + start.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", \"duration\": " + duration.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"fields\": {" + fields + "}}]}";

    [Fact]
    public void AGlobalSpeedClipHalvesGameTimeAndPausingInsideItPutsTheScaleBack()
    {
        Play(Clip("GlobalSpeedTrack", 0, 1, "\"Speed\": 0.5"));
        Assert.Equal(0.5f, Time.TimeScale);

        _player.Pause();
        Assert.Equal(1f, Time.TimeScale);
        _player.Resume();
        Assert.Equal(0.5f, Time.TimeScale);

        // One second of timeline time at half speed is two seconds of real time.
        Host.RunFrames(110);
        Assert.Equal(0.5f, Time.TimeScale);
        // The clip must still hold after 110 frames and be over after 122, which brackets the two
        // seconds with room for a frame or so of rounding.
        Host.RunFrames(12);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void OverlappingSpeedClipsKeepTheLaterSpeedUntilTheLastEndsThenRestoreTheOneBefore()
    {
        // A start value other than 1 shows that the end restores what was there before rather than
        // a fixed default.
        Time.TimeScale = 0.8f;
        Play(Clip("GlobalSpeedTrack", 0, 2, "\"Speed\": 0.5") + "," + Clip("GlobalSpeedTrack", 1, 2, "\"Speed\": 2"));

        // The clips cover 0 to 2 and 1 to 3. Time 1.5 lies in both, 2.2 only in the second, and
        // 3.2 is past both.
        _player.Time += 1.5;
        Assert.Equal(2f, Time.TimeScale);
        // The first ends while the second still plays: its speed stays.
        _player.Time += 0.7;
        Assert.Equal(2f, Time.TimeScale);
        _player.Time += 1;
        Assert.Equal(0.8f, Time.TimeScale);
    }

    [Fact]
    public void AnAmbientClipTurnsTheLightFlatBlackAndTheSceneGetsItsOwnBackAtTheEnd()
    {
        SceneLighting lighting = SceneLighting.Active;
        lighting.AmbientMode = AmbientMode.Trilight;
        lighting.AmbientColor = new Color(0.3f, 0.4f, 0.5f, 1f);
        // The clips cover 0 to 1 and 0.5 to 1.5, and the second leaves TurnOn unset. At 1.2 only
        // the second is running and the light must still be flat; at 2.2 both are over and the
        // saved mode and colour return together.
        Play(Clip("AmbientLightTrack", 0, 1, "\"TurnOn\": true") + "," + Clip("AmbientLightTrack", 0.5, 1));

        Assert.Equal((AmbientMode.Flat, new Color(0f, 0f, 0f, 1f)), (lighting.AmbientMode, lighting.AmbientColor));
        _player.Time += 1.2;
        Assert.Equal(AmbientMode.Flat, lighting.AmbientMode);
        _player.Time += 1;
        Assert.Equal((AmbientMode.Trilight, new Color(0.3f, 0.4f, 0.5f, 1f)), (lighting.AmbientMode, lighting.AmbientColor));
    }

    [Fact]
    public void AShadowClipsValuesStayAfterItEnds()
    {
        Play(Clip("ShadowSettingTrack", 0, 1, "\"ShadowDistance\": 35, \"ShadowOffset\": 4"));
        // Time 2 is well past the clip's end at 1, so a restore would already have shown here.
        _player.Time += 2;
        Assert.Equal((35f, 4f), (QualitySettings.ShadowDistance, QualitySettings.ShadowNearPlaneOffset));
    }

    [Fact]
    public void AnAnchorClipPlaysTheStateOnTheFirstChildWithAnAnimator()
    {
        var anchor = new SceneObject("Anchor");
        new SceneObject("Plain").Transform.SetParent(anchor.Transform, false);
        var model = new SceneObject("Model");
        model.Transform.SetParent(anchor.Transform, false);
        var deep = new SceneObject("Deep");
        // Child 0 is "Plain", so this animator sits one level too deep and would be met first by a
        // depth-first search. Only direct children count, which is why "Model" must be chosen.
        deep.Transform.SetParent(anchor.Transform.GetChild(0), false);
        Animator deepAnimator = deep.AddComponent<Animator>();
        Animator animator = model.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip("Idle").SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        // With a second state present, being in "Win" proves that the clip's state name was used.
        animator.AddState("Win", new AnimationClip("Win").SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        _player.SetBinding("anchor", anchor);

        Play(Clip("AnchorPlayTrack", 0, 1, "\"GO\": {\"$key\": \"anchor\"}, \"AnimatorStateName\": \"Win\""), "\"anchor\"");

        Assert.True(animator.IsInState("Win"));
        Assert.Null(deepAnimator.CurrentStateName);
    }

    [Fact]
    public void AClipWithoutItsAnchorBoundDoesNothing()
    {
        // The key is exposed but no object was bound to it, so the clip has to skip its work
        // without stopping the player.
        Play(Clip("AnchorPlayTrack", 0, 1, "\"GO\": {\"$key\": \"anchor\"}, \"AnimatorStateName\": \"Win\""), "\"anchor\"");
        Assert.Equal(TimelineState.Playing, _player.State);
    }

    /// <summary>
    /// The second case differs from the real field only in its first letter, so field names are
    /// matched by case. Decoding and starting both happen inside Play, and the error must carry a
    /// fragment that tells the author what is wrong.
    /// </summary>
    [Theory]
    [InlineData("GlobalSpeedTrack", "\"Speed\": -1", "finite number, 0 or more")]
    [InlineData("GlobalSpeedTrack", "\"speed\": 1", "no field 'speed'")]
    [InlineData("ShadowSettingTrack", "\"ShadowDistance\": -3", "shadow distance")]
    public void BadClipValuesAreRefusedAtPlay(string type, string fields, string fragment)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Play(Clip(type, 0, 1, fields)));
        Assert.Contains(fragment, ex.Message);
    }
}
