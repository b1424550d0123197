using BenchmarkDotNet.Attributes;
using Framework.AudioSystem;
using Gorsel.Bench.Resource;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Audio;

namespace Gorsel.Bench.Audio;

/// <summary>
/// Playing a cached effect clip by path on the hub's effect channel (priority 1: the previous sound is
/// replaced), against playing the clip on the source directly. Goal: no allocation.
/// </summary>
[MemoryDiagnoser]
public class AudioHubBenchmarks
{
    private const string Hit = "audios/sfx/hit.wav";
    private BenchPackage? _package;
    private SoundSource _source = null!;
    private AudioClip _clip = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _package = new BenchPackage();
        _package.AddBundle(Hit + ".k", w => w.AddMain("hit.wav", AssetKind.Audio, Wav(2205)));
        _package.Commit("::" + Hit + ".k\n" + Hit + "\n");
        AudioFactory.Init();
        // No channel template here: the hub's five plain sources serve.
        AudioHub.Init("audio/none.prefab");
        _clip = AudioFactory.CreateAudioClipSync(Hit, AudioType.SFX)!;
        _source = AudioHub.GetAudioSource(AudioType.SFX)!;
        for (int i = 0; i < 100; i++)
            AudioHub.PlaySFXByPath(Hit, 1, 1f);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        AudioHub.Destroy();
        AudioFactory.CleanAllAudio();
        _package?.Dispose();
    }

    /// <summary>The source alone: stop, set the clip, play.</summary>
    [Benchmark(Baseline = true)]
    public void SourcePlay()
    {
        _source.Stop();
        _source.Clip = _clip;
        _source.Play();
    }

    /// <summary>The hub by path: mute check, cache lookup, priority rule, play.</summary>
    [Benchmark]
    public void PlaySFXByPathCached() => AudioHub.PlaySFXByPath(Hit, 1, 1f);

    private static byte[] Wav(int sampleCount)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + sampleCount * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050);
        w.Write(22050 * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(sampleCount * 2);
        for (int i = 0; i < sampleCount; i++) w.Write((short)0);
        return ms.ToArray();
    }
}
