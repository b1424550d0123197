/*
 * Checks how a timeline player starts and stops clips as its playhead moves, and which faulty
 * timelines are refused at load or at play. JSON text is decoded into an asset and given to the
 * player; Play then builds behaviours that append "+name" when they start and "-name" when they
 * stop. Tests compare that joined list with the expected order. Most move the playhead by hand
 * with Advance, and one lets the engine's frames do it.
 */
using System.Text;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Gorsel.Engine.Tests.Timeline;

public sealed class TimelinePlayerTests : EngineTestBase
{
    private readonly List<string> _calls = [];
    private readonly TimelinePlayer _player;

    public TimelinePlayerTests()
    {
        // xUnit creates a new instance of the class for each test, so the factory is registered
        // again and its clips write to the current test's list.
        TimelineClipTypes.Register("RecordTrack", clip =>
        {
            // Names the fields a clip may have; a misspelt one such as "Nmae" is refused here,
            // when the clip is built for playing and not when the JSON is decoded.
            clip.CheckFields("Name", "Target");
            return new RecordTrack(_calls, clip.GetString("Name"), clip.GetReference<SceneObject>("Target"));
        });
        _player = new SceneObject("Director").AddComponent<TimelinePlayer>();
    }

    /// <summary>
    /// The last argument is the file name that decoding errors are expected to mention.
    /// </summary>
    private static TimelineAsset Load(string json) => TimelineCodec.Decode(Encoding.UTF8.GetBytes(json), "intro", "intro.timeline");

    // Clip "a" 0-1 s, "b" 0.5-2 s on two tracks, "c" 2.5-3 s.
    private const string ThreeClips = """
        {"exposed": ["hero"], "tracks": [
          {"name": "one", "clips": [{"type": "RecordTrack", "start": 0, "duration": 1, "fields": {"Name": "a", "Target": {"$key": "hero"}}},
                                    {"type": "RecordTrack", "start": 2.5, "duration": 0.5, "fields": {"Name": "c"}}]},
          {"name": "two", "clips": [{"type": "RecordTrack", "start": 0.5, "duration": 1.5, "fields": {"Name": "b"}}]}]}
        """;

    private string Calls() => string.Join(",", _calls);

    [Fact]
    public void ClipsStartWhenThePlayheadEntersAndStopWhenItLeaves()
    {
        _player.Asset = Load(ThreeClips);
        // The duration is the end of the latest clip: 2.5 + 0.5 = 3.
        Assert.Equal(3.0, _player.Duration);

        // Play itself enters the clips at the current time, so "a" starts before any advance. The
        // playhead then goes to 0.6, 1.2, 2.2 and 2.7: into "b", past the end of "a" at 1, past
        // the end of "b" at 2 into a gap, and into "c".
        _player.Play();
        Assert.Equal("+a", Calls());
        _player.Advance(0.6);
        Assert.Equal("+a,+b", Calls());
        _player.Advance(0.6);
        Assert.Equal("+a,+b,-a", Calls());
        _player.Advance(1.0);
        Assert.Equal("+a,+b,-a,-b", Calls());
        _player.Advance(0.5);
        Assert.Equal("+a,+b,-a,-b,+c", Calls());
    }

    [Fact]
    public void PausingStopsThePlayingClipsAndResumingStartsThemAgain()
    {
        _player.Asset = Load(ThreeClips);
        _player.Play();
        _player.Advance(0.7);
        _player.Pause();
        // Ignored while paused, so the time stays at 0.7. That lies inside both "a" and "b", so
        // resuming starts both again.
        _player.Advance(5);
        Assert.Equal(TimelineState.Paused, _player.State);
        Assert.Equal(0.7, _player.Time, 6);
        _player.Resume();

        Assert.Equal("+a,+b,-a,-b,+a,+b", Calls());
    }

    [Fact]
    public void StopStopsThePlayingClipsAndPutsTheTimeBack()
    {
        _player.Asset = Load(ThreeClips);
        _player.Play();
        _player.Advance(0.7);
        _player.Stop();
        Assert.Equal("+a,+b,-a,-b", Calls());
        Assert.Equal((TimelineState.Stopped, 0.0), (_player.State, _player.Time));
    }

    [Fact]
    public void AClipPassedWithinOneFrameStartsAndStops()
    {
        _player.Asset = Load(ThreeClips);
        // 2.2 lies in the gap between "b" and "c", so Play starts nothing. The single advance then
        // jumps over the whole of "c", which must still get its start and its stop.
        _player.Time = 2.2;
        _player.Play();
        _player.WrapMode = TimelineWrapMode.None;
        _player.Advance(5);
        Assert.Equal("+c,-c", Calls());
        Assert.Equal((TimelineState.Stopped, 0.0), (_player.State, _player.Time));
    }

    [Theory]
    [InlineData(TimelineWrapMode.Hold, TimelineState.Playing, 3.0)]
    [InlineData(TimelineWrapMode.None, TimelineState.Stopped, 0.0)]
    [InlineData(TimelineWrapMode.Loop, TimelineState.Playing, 0.2)]
    public void TheWrapModeDecidesTheEnd(TimelineWrapMode wrap, TimelineState state, double time)
    {
        _player.Asset = Load(ThreeClips);
        _player.WrapMode = wrap;
        _player.Time = 2.6;
        _player.Play();
        // Goes to 3.2, which is 0.2 past the end. Hold stays at 3 and keeps playing, None stops
        // and returns to 0, and Loop carries the 0.2 over and enters "a" again, but not yet "b",
        // which starts at 0.5.
        _player.Advance(0.6);

        Assert.Equal(state, _player.State);
        Assert.Equal(time, _player.Time, 6);
        Assert.Equal(wrap == TimelineWrapMode.Loop ? "+c,-c,+a" : "+c,-c", Calls());
    }

    [Fact]
    public void AClipThatPlayedUntilTheEndIsNotPassedOverAgain()
    {
        _player.Asset = Load(ThreeClips);
        _player.Play();
        _player.Advance(10);
        // Within one advance the calls come track by track and not by time: "c" on the first track
        // precedes "b" on the second, although "b" starts earlier.
        Assert.Equal("+a,-a,+c,-c,+b,-b", Calls());
        Assert.Equal((TimelineState.Playing, 3.0), (_player.State, _player.Time));
    }

    [Fact]
    public void KeysResolveOnlyThroughThePlayersOwnBindings()
    {
        var hero = new SceneObject("hero");
        var other = new SceneObject("Director2").AddComponent<TimelinePlayer>();
        other.SetBinding("hero", hero);
        _player.Asset = Load(ThreeClips);

        _player.Play();
        // A key without a binding on this player is no error; the clip plays with an empty target
        // and logs its bare name.
        Assert.Equal("+a", Calls());
        _player.Stop();
        _calls.Clear();

        // The binding takes effect with the next Play, because the target is resolved when the
        // behaviour is created.
        _player.SetBinding("hero", hero);
        _player.Play();
        Assert.Equal("+a@hero", Calls());
    }

    [Fact]
    public void TheGameClockDrivesAPlayingPlayer()
    {
        _player.Asset = Load(ThreeClips);
        _player.Play();
        Host.RunFrames(40);
        Assert.Equal("+a,+b", Calls());
        // At sixty frames a second, 40 frames last about 0.667 s: inside "b" and before the end of
        // "a".
        Assert.InRange(_player.Time, 0.6, 0.7);
    }

    [Theory]
    [InlineData("""{"tracks": [{"clips": [{"type": "RecordTrack", "start": 0, "duration": 1, "fields": {"Target": {"$key": "x"}}}]}]}""", "does not expose")]
    [InlineData("""{"tracks": [{"clips": [{"start": 0, "duration": 1}]}]}""", "no 'type'")]
    [InlineData("""{"tracks": [{"clips": [{"type": "RecordTrack", "start": 0, "duration": 0}]}]}""", "above 0")]
    [InlineData("""{"tracks": [{"clips": [{"type": "RecordTrack", "start": -1, "duration": 1}]}]}""", "0 or more")]
    [InlineData("""{"tracks": [{"clips": [{"type": "RecordTrack", "start": 0, "duration": 1, "fields": {"Name": [1]}}]}]}""", "must be a number")]
    public void BadTimelinesAreRefusedNamingTheFault(string json, string fragment)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Load(json));
        Assert.Contains(fragment, ex.Message);
        Assert.Contains("intro.timeline", ex.Message);
    }

    [Theory]
    [InlineData("""{"tracks": [{"clips": [{"type": "NoSuchTrack", "start": 0, "duration": 1}]}]}""", "'NoSuchTrack', which is not a known clip type")]
    [InlineData("""{"tracks": [{"clips": [{"type": "RecordTrack", "start": 0, "duration": 1, "fields": {"Nmae": "a"}}]}]}""", "no field 'Nmae'")]
    [InlineData("""{"tracks": [{"clips": [{"type": "RecordTrack", "start": 0, "duration": 1, "fields": {"Name": 3}}]}]}""", "must be a string")]
    public void PlayRefusesClipsItCannotReadAndStartsNothing(string json, string fragment)
    {
        _player.Asset = Load(json);
        // Decoding these succeeds. An unknown clip type or an unreadable field is noticed only
        // when Play builds the clips, and the player must then remain stopped.
        var ex = Assert.Throws<InvalidDataException>(_player.Play);
        Assert.Contains(fragment, ex.Message);
        Assert.Equal(TimelineState.Stopped, _player.State);
    }

    private sealed class RecordTrack(List<string> calls, string name, ExposedReference<SceneObject> target) : PlayableAsset
    {
        /// <summary>
        /// The label is fixed at creation: the clip name, plus "@" and the object's name if the key
        /// resolves. Later binding changes do not alter an existing behaviour.
        /// </summary>
        public override PlayableBehaviour CreatePlayable(TimelinePlayer graph, SceneObject owner) =>
            new Behaviour(calls, name + (target.Resolve(graph) is { } t ? "@" + t.Name : ""));

        private sealed class Behaviour(List<string> calls, string name) : PlayableBehaviour
        {
            public override void OnBehaviourPlay() => calls.Add("+" + name);

            /// <summary>
            /// The same callback serves for leaving a clip, pausing and stopping, so "-" stands for
            /// any of the three.
            /// </summary>
            public override void OnBehaviourPause() => calls.Add("-" + name);
        }
    }
}
