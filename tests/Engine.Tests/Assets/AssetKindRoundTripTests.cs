/*
 * Checks that each tested asset kind survives the way from raw payload through a bundle to a
 * loaded object, and that bad payloads are refused. Single packs one payload into a memory bundle,
 * and the test then loads it by name and compares the result. A payload that cannot be decoded
 * does not stop the bundle from opening: LoadAsset returns null and the reason goes to
 * AssetLog.Message. That event is static, so tests that listen to it must unsubscribe again.
 */
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Audio;

namespace Gorsel.Engine.Tests.Assets;

public sealed class AssetKindRoundTripTests : IDisposable
{
    /// <summary>
    /// Not used by name in the tests. Its constructor and Dispose unload bundles and reset the
    /// shader registry, which keeps one test's shaders out of the next.
    /// </summary>
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds a 16-bit PCM wave file from interleaved samples. The size after RIFF counts all that
    /// follows it: 4 bytes for WAVE, 24 for the fmt chunk, 8 for the data header, so 36 plus two
    /// bytes per sample. Four samples give 8 data bytes and a size of 44.
    /// </summary>
    private static byte[] Wav16(short[] samples, int channels, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>
    /// Opens a bundle holding just this entry. The payload is not decoded here, so a test of bad
    /// data gets a valid bundle and sees the failure in LoadAsset.
    /// </summary>
    private AssetBundle Single(string name, AssetKind kind, byte[] payload, PayloadCompression c = PayloadCompression.None)
    {
        var w = new BundleWriter("kinds.k");
        w.AddMain(name, kind, payload, "", c);
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Theory]
    [InlineData(PayloadCompression.None)]
    [InlineData(PayloadCompression.Deflate)]
    public void TextKeepsItsBytesAndDecodesUtf8WithoutTheMark(PayloadCompression c)
    {
        // The byte order mark takes 3 bytes and each ü takes 2, 803 in all. Bytes must keep the
        // mark while Text drops it, and the long repeat gives Deflate something to shrink.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(new string('ü', 400))).ToArray();
        var t = Single("a.txt", AssetKind.Text, bytes, c).LoadAsset<TextAsset>("a.txt")!;
        Assert.Equal(bytes, t.Bytes);
        Assert.Equal(new string('ü', 400), t.Text);
    }

    [Fact]
    public void WaveAudioDecodesToFloatSamples()
    {
        // Four interleaved samples in two channels make two frames. Each sample is divided by
        // 32768, so 16384 becomes 0.5 and -32768 exactly -1, while 32767 stays just below 1.
        var clip = Single("hit.wav", AssetKind.Audio, Wav16([0, 16384, -32768, 32767], 2, 22050)).LoadAsset<AudioClip>("hit.wav")!;
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.SampleRate, clip.Samples!.Length / clip.Channels));
        Assert.Equal([0f, 0.5f, -1f, 32767f / 32768f], clip.Samples);
        Assert.Equal(2f / 22050f, clip.Length, 6);
        Assert.Equal(("hit.wav", (string?)null), (clip.Name, clip.FilePath));
    }

    [Fact]
    public void AudioThatIsNeitherWaveNorOggFailsToLoad()
    {
        // The data opens with RIFF like a wave file but has the wrong form type, so looking at the
        // first four bytes alone would not be enough.
        Assert.Null(Single("x.wav", AssetKind.Audio, "RIFF????WAVX"u8.ToArray()).LoadAsset("x.wav"));
    }

    [Fact]
    public void FontKeepsItsFileAndFormat()
    {
        // The leading bytes 0, 1, 0, 0 are the TrueType signature. The format is read from them
        // and not from the name, as the zero-filled "bad.ttf" shows.
        var ttf = new byte[] { 0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 9 };
        var font = Single("ui.ttf", AssetKind.Font, ttf).LoadAsset<Font>("ui.ttf")!;
        Assert.Equal((FontFormat.TrueType, 13), (font.Format, font.Data.Length));
        Assert.Null(Single("bad.ttf", AssetKind.Font, new byte[20]).LoadAsset("bad.ttf"));
    }

    [Fact]
    public void SerializedMaterialKeepsItsTextPropertiesInOrder()
    {
        // Type is written once as a number and once as a name, and both forms must be read.
        // PropValue stays plain text, with its separators untouched.
        var json = """{"MaterialName":"m","ShaderName":"S","ShaderPath":"res/s.k","Props":[{"Type":0,"PropName":"_MainTex","PropValue":"ui/t.png|2|2|0.5|0"},{"Type":"Color","PropName":"_Color","PropValue":"RGBA(1.000, 0.500, 0.000, 1.000)"}]}""";
        var m = Single("m.smat", AssetKind.SerializedMaterial, Encoding.UTF8.GetBytes(json)).LoadAsset<SerializeMaterial>("m.smat")!;
        Assert.Equal(("m", "S", "res/s.k"), (m.MaterialName, m.ShaderName, m.ShaderPath));
        Assert.Equal([SerializeMaterialProperty.ShaderType.Texture, SerializeMaterialProperty.ShaderType.Color], m.Props.Select(p => p.Type));
        Assert.Equal("ui/t.png|2|2|0.5|0", m.Props[0].PropValue);
    }

    [Fact]
    public void AnimationClipKeepsCurvesEventsAndWrap()
    {
        // No length is given, so it comes from the latest time, the key at 1.
        var json = """{"name":"attack","wrap":"Loop","curves":[{"path":"arm","property":"localPosition.x","keys":[[0,0],[1,10]]}],"events":[{"time":0.5,"function":"OnHit","int":3}]}""";
        var clip = Single("attack.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json)).LoadAsset<AnimationClip>("attack.anim")!;
        Assert.Equal((1f, WrapMode.Loop), (clip.Length, clip.WrapMode));
        Assert.Equal(("arm", AnimatedProperty.LocalPositionX), (clip.Curves[0].Path, clip.Curves[0].Property));
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5. Past the last key it
        // holds that key's value, so time 3 still gives 10.
        Assert.Equal(5f, clip.Curves[0].Curve.Evaluate(0.5f), 4);
        Assert.Equal(10f, clip.Curves[0].Curve.Evaluate(3f));
        Assert.Equal(("OnHit", (object?)3), (clip.Events[0].FunctionName, clip.Events[0].Argument));
    }

    /// <summary>
    /// Covers the dotted names, a different letter case, and "LocalEulerY", which is the enum
    /// member's own name.
    /// </summary>
    public static TheoryData<string, AnimatedProperty> PropertyNames => new()
    {
        { "localPosition.y", AnimatedProperty.LocalPositionY },
        { "localEulerAngles.z", AnimatedProperty.LocalEulerZ },
        { "localScale.x", AnimatedProperty.LocalScaleX },
        { "LOCALSCALE.Z", AnimatedProperty.LocalScaleZ },
        { "alpha", AnimatedProperty.Alpha },
        { "active", AnimatedProperty.Active },
        { "LocalEulerY", AnimatedProperty.LocalEulerY },
    };

    [Theory]
    [MemberData(nameof(PropertyNames))]
    public void AnimatedPropertiesAreNamedAsInTheClipFiles(string written, AnimatedProperty expected)
    {
        // The two dollar signs make double braces the placeholder, so the single braces of the
        // JSON need no escaping.
        var json = $$"""{"curves":[{"path":"a/b","property":"{{written}}","keys":[[0,1],[2,3]]}]}""";
        var clip = Single("p.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json)).LoadAsset<AnimationClip>("p.anim")!;
        // This file has no name, frame rate or wrap, so the defaults show: the entry name, 30 and
        // WrapMode.Default. The length is that of the last key, 2.
        Assert.Equal(("p.anim", "a/b", expected, 2f), (clip.Name, clip.Curves[0].Path, clip.Curves[0].Property, clip.Length));
        Assert.Equal((30f, WrapMode.Default), (clip.FrameRate, clip.WrapMode));
    }

    [Theory]
    [InlineData("""{"curves":[{"path":"","property":"localShear.x","keys":[[0,1]]}]}""", "unknown animated property 'localShear.x'")]
    [InlineData("""{"curves":[{"path":"","property":"3","keys":[[0,1]]}]}""", "unknown animated property '3'")]
    [InlineData("""{"events":[{"time":1,"function":"OnHit","int":1,"string":"x"}]}""", "gives 2 arguments")]
    [InlineData("""{"events":[{"time":-1,"function":"OnHit"}]}""", "event time")]
    [InlineData("""{"wrap":"Bounce"}""", "Bounce")]
    [InlineData("""{"frameRate":0}""", "frame rate")]
    public void ClipFilesTheAnimationCannotPlayFailToLoad(string json, string problem)
    {
        var errors = new List<string>();
        void OnMessage(string level, string text) => errors.Add(text);
        // The handler ignores the level, so Assert.Single below demands exactly one message of any
        // kind. It is removed in a finally block because the static event would otherwise keep it
        // alive after a failed assertion.
        AssetLog.Message += OnMessage;
        try
        {
            Assert.Null(Single("bad.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json)).LoadAsset("bad.anim"));
        }
        finally
        {
            AssetLog.Message -= OnMessage;
        }
        Assert.Contains(problem, Assert.Single(errors));
    }

    [Fact]
    public void EventsCarryTheirOneArgumentAndKeepTimeOrder()
    {
        // The file order is B, A, C. Sorting by time moves A to the front and must leave B before
        // C, which share 0.5. C has no argument and gets null.
        var json = """{"events":[{"time":0.5,"function":"B","string":"go"},{"time":0.1,"function":"A","float":1.5},{"time":0.5,"function":"C"}]}""";
        var clip = Single("e.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json)).LoadAsset<AnimationClip>("e.anim")!;
        Assert.Equal(["A", "B", "C"], clip.Events.Select(e => e.FunctionName));
        Assert.Equal([(object?)1.5f, "go", null], clip.Events.Select(e => e.Argument));
    }

    /// <summary>
    /// The wave data is well formed in both cases; only the three channels or the rate of 4000 is
    /// refused. The payload holds two silent frames.
    /// </summary>
    [Theory]
    [InlineData(3, 22050)]
    [InlineData(1, 4000)]
    public void AudioThePlayerCannotTakeFailsToLoadWithoutThrowing(int channels, int rate)
    {
        var errors = new List<string>();
        void OnMessage(string level, string text) => errors.Add(text);
        AssetLog.Message += OnMessage;
        try
        {
            Assert.Null(Single("odd.wav", AssetKind.Audio, Wav16(new short[channels * 2], channels, rate)).LoadAsset("odd.wav"));
        }
        finally
        {
            AssetLog.Message -= OnMessage;
        }
        Assert.Contains("cannot be played", Assert.Single(errors));
    }

    [Fact]
    public void MaterialWithAnUnknownShaderFallsBackToDiffuse()
    {
        var m = Single("m.mat", AssetKind.Material, """{"shader":"Nope/Missing","colors":{"_Color":[1,0,0,1]}}"""u8.ToArray()).LoadAsset<Material>("m.mat")!;
        Assert.Same(Shader.Diffuse, m.Shader);
        // Falling back to another shader must not lose the colours read from the file.
        Assert.Equal(new Gorsel.Engine.Mathematics.Color(1, 0, 0, 1), m.GetColor("_Color"));
    }

    [Fact]
    public void DestroyedShaderIsNoLongerFoundByName()
    {
        var json = """{"name":"GorselShader/Test","vertex":"v","fragment":"f"}""";
        var bundle = Single("t.shader", AssetKind.Shader, Encoding.UTF8.GetBytes(json));
        var shader = bundle.LoadAsset<Shader>("t.shader")!;
        // Loading a shader registers it by name in static state, and Unload(true) destroys it and
        // takes the name out again. Diffuse does not come from the bundle, so it stays.
        Assert.Same(shader, Shader.Find("GorselShader/Test"));
        bundle.Unload(true);
        Assert.Null(Shader.Find("GorselShader/Test"));
        Assert.NotNull(Shader.Find("Diffuse"));
    }

    [Fact]
    public void UnusedAssetSweepReleasesDeviceCopiesOfDestroyedTextures()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Atlas().ToArray())!;
        var tex = bundle.LoadAsset<Texture2D>("atlas.png")!;
        var gpu = new CountingDisposable();
        tex.GpuResource = gpu;
        // The texture is still alive at the first sweep, so its device copy must be kept.
        Gorsel.Engine.Assets.Assets.UnloadUnusedAssets();
        Assert.Equal(0, gpu.Disposed);
        bundle.Unload(true);
        Gorsel.Engine.Assets.Assets.UnloadUnusedAssets();
        // At least one, not exactly one, so the test holds whether the copy is released by Unload,
        // by the sweep or by both.
        Assert.True(gpu.Disposed >= 1);
    }

    private sealed class CountingDisposable : IDisposable
    {
        public int Disposed;

        public void Dispose() => Disposed++;
    }
}
