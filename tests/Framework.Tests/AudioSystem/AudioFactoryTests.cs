/*
 * Checks the clip cache of AudioFactory: who gets a clip, how many references a loader holds and
 * when they are given back. The constructor packs two tiny generated WAV files into bundles,
 * commits the package and only then initialises the factory. The cache is one table per AudioType,
 * from path to FileLoader, and the tests look into it directly. Synchronous calls return the clip
 * at once, while asynchronous ones need frames from the test scope before their callbacks run.
 */
using Framework.AudioSystem;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Audio;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.AudioSystem;

public sealed class AudioFactoryTests : IDisposable
{
    private const string Hit = "audios/sfx/hit.wav";
    private const string Click = "audios/ui/click.wav";
    private readonly ResourceTestScope _scope = new();

    public AudioFactoryTests()
    {
        // Bundles are named after the asset path plus ".k". Commit comes after the last AddBundle
        // and before any clip is requested.
        var package = new PackageFixture(_scope);
        package.AddBundle(Hit + ".k", w => w.AddMain("hit.wav", AssetKind.Audio, Wav([0, 1000, -1000, 0])));
        package.AddBundle(Click + ".k", w => w.AddMain("click.wav", AssetKind.Audio, Wav([0, 2000])));
        package.Commit();
        AudioFactory.Init();
    }

    public void Dispose() => _scope.Dispose();

    private static byte[] Wav(short[] samples)
    {
        // Writes a mono 16-bit PCM file at 22050 Hz. BinaryWriter is little-endian, as RIFF
        // demands, and the u8 literals go out as bare bytes without the length prefix a string
        // would get.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts all that follows it: 4 bytes for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, plus two per sample. Four samples give 44.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050);
        // Byte rate, block size and bits per sample must agree: 22050 frames of 2 bytes are 44100
        // bytes a second.
        w.Write(22050 * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (short s in samples) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>
    /// Indexes without asking first, so a path that is not cached fails the test right here.
    /// </summary>
    private static FileLoader Cached(AudioType type, string path) => AudioFactory.Instance.audioClipDict[type][path];

    [Fact]
    public void ASyncClipIsNamedAfterItsPathAndCachedWithOneReference()
    {
        AudioClip? clip = AudioFactory.CreateAudioClipSync(Hit, AudioType.Music);
        Assert.NotNull(clip);
        // A synchronous load renames the clip to its full path; an asynchronous one leaves the
        // asset's own name, "hit.wav".
        Assert.Equal(Hit, clip.Name);
        Assert.Same(clip, AudioFactory.CreateAudioClipSync(Hit, AudioType.Music));
        // The second request was served from the cache and took no further reference.
        Assert.Equal(1, Cached(AudioType.Music, Hit).RefCount);
    }

    [Fact]
    public void EmptyOrMissingPathsGiveNoneAndCacheNothing()
    {
        _scope.ExpectLog("'audios/sfx/none.wav' did not load");
        Assert.Null(AudioFactory.CreateAudioClipSync("", AudioType.SFX));
        Assert.Null(AudioFactory.CreateAudioClipSync("audios/sfx/none.wav", AudioType.SFX));
        // A failed synchronous load leaves no entry behind, unlike a failed asynchronous one.
        Assert.Empty(AudioFactory.Instance.audioClipDict[AudioType.SFX]);
    }

    [Fact]
    public void TwoAsyncRequestsInOneFrameBothGetTheClipFromOneLoad()
    {
        var got = new List<string>();
        AudioFactory.CreateAudioClipAsync(Hit, c => got.Add("first " + c.Name), AudioType.SFX);
        AudioFactory.CreateAudioClipAsync(Hit, c => got.Add("second " + c.Name), AudioType.SFX);
        // The entry exists as soon as the request is made, before anything has loaded; the second
        // request joined it.
        FileLoader loader = Cached(AudioType.SFX, Hit);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        // Callbacks may come a frame later than the loader's completion.
        _scope.RunFrame();
        Assert.Equal(["first hit.wav", "second hit.wav"], got);
        Assert.Equal(1, loader.RefCount);

        // Cached and loaded: the callback runs inside the call.
        AudioFactory.CreateAudioClipAsync(Hit, c => got.Add("third"), AudioType.SFX);
        Assert.Equal("third", got[^1]);
    }

    [Fact]
    public void AFailedAsyncLoadCallsNothingAndStaysCached()
    {
        _scope.ExpectLog("'audios/sfx/none.wav' did not load");
        bool called = false;
        AudioFactory.CreateAudioClipAsync("audios/sfx/none.wav", _ => called = true, AudioType.SFX);
        FileLoader loader = Cached(AudioType.SFX, "audios/sfx/none.wav");
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        // This request meets a loader that has completed without a clip, and its callback must
        // stay silent too.
        AudioFactory.CreateAudioClipAsync("audios/sfx/none.wav", _ => called = true, AudioType.SFX);
        Assert.False(called);
    }

    [Fact]
    public void ReleaseAudioGivesBackThePathUnderEveryType()
    {
        AudioFactory.CreateAudioClipSync(Hit, AudioType.SFX);
        AudioFactory.CreateAudioClipSync(Hit, AudioType.UISfx);
        AudioFactory.CreateAudioClipSync(Click, AudioType.UISfx);
        FileLoader hit = Cached(AudioType.SFX, Hit);
        // The types have separate tables but share one loader per path, so its count of 2 is one
        // reference from SFX and one from UISfx.
        Assert.Same(hit, Cached(AudioType.UISfx, Hit));
        Assert.Equal(2, hit.RefCount);

        AudioFactory.ReleaseAudio(Hit);

        Assert.Equal(0, hit.RefCount);
        Assert.False(AudioFactory.Instance.audioClipDict[AudioType.SFX].ContainsKey(Hit));
        Assert.Equal([Click], AudioFactory.Instance.audioClipDict[AudioType.UISfx].Keys);
    }

    [Fact]
    public void ReleaseByTypeKeepsTheOtherTypesAndCleanAllEmptiesEverything()
    {
        AudioFactory.CreateAudioClipSync(Hit, AudioType.SFX);
        AudioFactory.CreateAudioClipSync(Click, AudioType.UISfx);
        FileLoader hit = Cached(AudioType.SFX, Hit);
        FileLoader click = Cached(AudioType.UISfx, Click);

        AudioFactory.ReleaseAudioByType(AudioType.SFX);
        Assert.Equal((0, 1), (hit.RefCount, click.RefCount));
        Assert.Empty(AudioFactory.Instance.audioClipDict[AudioType.SFX]);

        AudioFactory.CleanAllAudio();
        Assert.Equal(0, click.RefCount);
        // The tables themselves stay in place; only their contents go.
        Assert.All(AudioFactory.Instance.audioClipDict.Values, Assert.Empty);
    }

    [Fact]
    public void ASecondInitGivesBackTheLoadersCachedBefore()
    {
        AudioFactory.CreateAudioClipSync(Hit, AudioType.Music);
        FileLoader hit = Cached(AudioType.Music, Hit);

        AudioFactory.Init();

        Assert.Equal(0, hit.RefCount);
        // One table for each of the five audio types, all fresh.
        Assert.Equal(5, AudioFactory.Instance.audioClipDict.Count);
        Assert.All(AudioFactory.Instance.audioClipDict.Values, Assert.Empty);
    }

    [Fact]
    public void AScriptCallbackWaitingForALoadIsReleasedOnceWhenTheCacheIsCleared()
    {
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();
        lua.DoString("calls = 0");
        var waiting = (Brisle.LuaFunction)lua.DoString("return function() calls = calls + 1 end")[0]!;
        var served = (Brisle.LuaFunction)lua.DoString("return function(clip) calls = calls + 10 end")[0]!;
        AudioFactory.CreateAudioClipAsync(Hit, waiting, AudioType.SFX);
        FileLoader loader = Cached(AudioType.SFX, Hit);
        // No frame has run since the request, so the callback is certainly still waiting when the
        // cache is cleared.
        Assert.False(loader.IsCompleted);

        AudioFactory.CleanAllAudio();
        Assert.True(waiting.IsDisposed);

        AudioFactory.CreateAudioClipAsync(Click, served, AudioType.SFX);
        FileLoader click = Cached(AudioType.SFX, Click);
        Assert.True(_scope.RunUntil(() => click.IsCompleted));
        // Extra frames give a late or repeated callback the chance to show up in the count.
        _scope.RunFrames(3);
        Assert.True(served.IsDisposed);
        // Only one call of served gives 10. A late call of waiting would make it 11, a second call
        // of served 20.
        Assert.Equal(10.0, lua.DoString("return calls")[0]);
    }
}
