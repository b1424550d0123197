/*
 * Drives the effect clips of a timeline against a real effect and checks what they do to it on
 * entry, on pause, at their end and when the effect is gone. The constructor registers the track
 * types, builds a hidden effect and binds it under the key "aura"; Play then decodes a one-clip
 * timeline naming that key and starts it. Clips act as soon as Play or a write to Time returns, so
 * the tests run no frames.
 */
using System.Text;
using Framework.EffectSystem;
using Framework.TimeLineTool;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.TimeLineTool;

public sealed class EffectTrackTests : AppTestBase
{
    private readonly TimelinePlayer _player;
    private readonly EffectController _effect;

    public EffectTrackTests()
    {
        TimelineTrackTypes.Register();
        _player = new SceneObject("Director").AddComponent<TimelinePlayer>();
        SceneObject root = EffectTrees.Root("Aura");
        EffectTrees.Particles(root.Transform, "Glow", p => p.Bursts.Add(new ParticleBurst(0f, 1)));
        _effect = EffectTrees.Finish(root);
        // Hidden at the start, so a visible effect after Play can only be the clip's work.
        _effect.SceneObject.SetActive(false);
        _player.SetBinding("aura", _effect.SceneObject);
    }

    private void Play(string type, string fields)
    {
        // Placeholders stand in for interpolation because JSON is full of braces. Replace is
        // case-sensitive, so the lower-case "type" and "fields" keys survive.
        string json = """{"exposed": ["aura"], "tracks": [{"clips": [{"type": "TYPE", "start": 0, "duration": 1, "fields": {FIELDS}}]}]}"""
            .Replace("TYPE", type).Replace("FIELDS", fields);
        _player.Asset = TimelineCodec.Decode(Encoding.UTF8.GetBytes(json), "t", "t.timeline");
        _player.Play();
    }

    [Fact]
    public void AnEffectPlayClipShowsAndTurnsOnTheEffectThenTurnsItOffAndHidesIt()
    {
        Play("EffectPlayTrack", "\"Eff\": {\"$key\": \"aura\"}");
        Assert.True(_effect.SceneObject.ActiveSelf);
        Assert.True(_effect.IsOn());

        // The clip covers 0 to 1, so time 1 already counts as past its end.
        _player.Time = 1;
        Assert.False(_effect.IsOn());
        Assert.False(_effect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEffectSpeedClipScalesTheEffectWhileItPlays()
    {
        _effect.SceneObject.SetActive(true);
        Play("EffectSpeedTrack", "\"Eff\": {\"$key\": \"aura\"}, \"Speed\": 2.5");
        Assert.Equal(2.5f, _effect.SpeedScale);

        // Pausing inside the clip counts as leaving it: the scale returns to 1 although the clip
        // has time left.
        _player.Pause();
        Assert.Equal(1f, _effect.SpeedScale);
    }

    [Fact]
    public void AnEffectSpeedClipOnAnEffectReleasedMeanwhileDoesNothing()
    {
        Play("EffectSpeedTrack", "\"Eff\": {\"$key\": \"aura\"}, \"Speed\": 2");
        // The clip has already begun, so its end, the stop and the second start all meet a
        // destroyed effect, and none may throw.
        EngineObject.DestroyImmediate(_effect.SceneObject);
        _player.Time = 1;
        _player.Stop();
        _player.Play();
        Assert.Equal(TimelineState.Playing, _player.State);
    }

    [Fact]
    public void AnUnboundEffectKeyPlaysNothing()
    {
        // Undoes the binding made in the constructor; the key stays exposed but resolves to
        // nothing.
        _player.SetBinding("aura", null);
        Play("EffectPlayTrack", "\"Eff\": {\"$key\": \"aura\"}");
        Assert.False(_effect.SceneObject.ActiveSelf);
    }
}
