/*
 * Exercises AudioHub, which plays sounds on five channels (SFX, UI, music, voice and noise), from
 * its set-up through priorities, fades, muting, languages, mixers and groups to its teardown. The
 * constructor builds a package with short clips, a mixer and the channel template, then registers
 * the template components and initialises AudioFactory; a test then calls AudioHub.Init before it
 * plays anything. Results are read from the channel's SoundSource or, for the loudness after all
 * scaling, from the silent audio device. Time moves only when a test runs frames through the
 * scope, and some tests drive the hub from Lua as a game script would.
 */
using System.Text;
using Framework.AudioSystem;
using Framework.UI;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Silent;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.AudioSystem;

public sealed class AudioHubTests : IDisposable
{
    private const string Root = "audio/audioroot.prefab";
    private const string Hit = "audios/sfx/hit.wav";
    private const string Hit2 = "audios/sfx/hit2.wav";
    private const string Click = "audios/ui/click.wav";
    private const string Lobby = "audios/music/lobby.wav";
    private const string Battle = "audios/music/battle.wav";
    private const string Rain = "audios/noise/rain.wav";
    private const string Wind = "audios/noise/wind.wav";
    private readonly ResourceTestScope _scope = new();

    public AudioHubTests()
    {
        var package = new PackageFixture(_scope);
        AudioTestPackage.AddClip(package, Hit, 0.5f);
        AudioTestPackage.AddClip(package, Hit2, 0.5f);
        AudioTestPackage.AddClip(package, Click, 0.2f);
        AudioTestPackage.AddClip(package, Lobby, 1f);
        AudioTestPackage.AddClip(package, Battle, 1f);
        AudioTestPackage.AddClip(package, Rain, 1f);
        AudioTestPackage.AddClip(package, Wind, 1f);
        // The same voice lies in the plain and in the English folder, so the language test can
        // tell which one was played.
        AudioTestPackage.AddClip(package, "audios/Vocal_en/hello.wav", 0.5f);
        AudioTestPackage.AddClip(package, "audios/Vocal/hello.wav", 0.5f);
        package.AddBundle("audio/main.mixer.k", w => w.AddMain("main.mixer", AssetKind.AudioMixer, Encoding.UTF8.GetBytes(
            """{"groups": [{"name": "Master"}, {"name": "Music", "parent": "Master", "volume": 0.8}], "exposed": [{"name": "MusicVolume", "group": "Music"}]}""")));
        package.AddBundle(Root + ".k", w => w.AddMain("audioroot.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(RootTemplate)), "audio/main.mixer.k");
        package.Commit();
        // The component types must be known before Init reads the template, which names
        // SoundSource.
        AudioTemplateComponents.Register();
        AudioFactory.Init();
        // Clips load inside the play call, so most tests can assert straight after it. Tests of
        // asynchronous loading switch this off after Init.
        AudioHub.LoadAudioSync = true;
    }

    /// <summary>
    /// The hub finds its channels by these child names. Only the music source loops and goes
    /// through a mixer group, Music at 0.8. The mixer lies in another bundle, which is why the
    /// root's bundle is added with that one as a dependency.
    /// </summary>
    private const string RootTemplate = """
        {"name": "audioroot", "children": [
          {"name": "SFXSource", "components": [{"type": "SoundSource"}]},
          {"name": "UISFXSource", "components": [{"type": "SoundSource"}]},
          {"name": "MusicSource", "components": [{"type": "SoundSource", "fields": {"loop": true,
             "mixer": {"$bundle": "audio/main.mixer.k", "$asset": "main.mixer", "$type": "AudioMixer"}, "mixerGroup": "Music"}}]},
          {"name": "VoiceSource", "components": [{"type": "SoundSource"}]},
          {"name": "NoiseSource", "components": [{"type": "SoundSource"}]}]}
        """;

    public void Dispose() => _scope.Dispose();

    private static SilentAudioDevice Device => (SilentAudioDevice)AudioPlayback.Device;

    /// <summary>
    /// Goes through the factory's cache, so for a path the hub has loaded under the same type this
    /// is the very clip object it plays, and the device can be asked about it.
    /// </summary>
    private static AudioClip Clip(string path, AudioType type) => AudioFactory.CreateAudioClipSync(path, type)!;

    private static float Heard(string path, AudioType type) => Device.GetVolume(Clip(path, type));

    private void RunSeconds(float seconds)
    {
        // Adding 1/60 repeatedly drifts a little; the margin of 0.0001 keeps that from adding a
        // frame, so 0.5 s runs 30 frames and not 31.
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60f)
            _scope.RunFrame();
    }

    [Fact]
    public void InitTakesTheFiveSourcesAndTheMusicMixerFromTheRootTemplate()
    {
        AudioHub.Init(Root);

        foreach (AudioType type in Enum.GetValues<AudioType>())
            Assert.NotNull(AudioHub.GetAudioSource(type));
        Assert.Equal("MusicSource", AudioHub.GetAudioSource(AudioType.Music)!.SceneObject.Name);
        Assert.Equal("main.mixer", AudioHub.Instance.mixer!.Name);
        Assert.Equal(1f, AudioHub.GetSettingVolume(AudioType.Noise));
    }

    [Fact]
    public void ARootThatDoesNotLoadGivesFivePlainSources()
    {
        _scope.ExpectLog("audios/none.prefab");

        AudioHub.Init("audios/none.prefab");

        // When the template is missing the hub builds a root of its own, so callers still find all
        // five channels, but there is no mixer to route to.
        Assert.Equal(AudioHub.FallbackRootName, AudioHub.Instance.audioRoot!.Name);
        foreach (AudioType type in Enum.GetValues<AudioType>())
            Assert.NotNull(AudioHub.GetAudioSource(type));
        Assert.Null(AudioHub.Instance.mixer);
    }

    /// <summary>
    /// The rows put a second Init in the same frame as the first, with and without Destroy between
    /// them, since a late clean-up of the old channels must not take the new ones along.
    /// </summary>
    [Theory]
    [InlineData("AudioHub.Init(root) AudioHub.Init(root)")]
    [InlineData("AudioHub.Init(root) AudioHub.Destroy() AudioHub.Init(root)")]
    [InlineData("AudioHub.Init(root) AudioHub.Destroy() AudioHub.Init(root) AudioHub.Init(root)")]
    public void EveryInitFromAScriptMakesFreshChannelsThatOutliveTheFrame(string calls)
    {
        using var lua = BoundScripts.Create();

        lua.DoString($"local AudioHub = Framework.AudioSystem.AudioHub local root = '{Root}' {calls}");
        // Objects destroyed during the script call are gone only after frames have run, so the
        // checks wait for that.
        _scope.RunFrames(2);

        Assert.False(AudioHub.Instance.audioRoot!.IsDestroyed);
        foreach (AudioType type in Enum.GetValues<AudioType>())
            Assert.NotNull(AudioHub.GetAudioSource(type));
        lua.DoString($"Framework.AudioSystem.AudioHub.PlaySFXByPath('{Hit}', 1, 1)");
        Assert.True(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);
        // One channel root is alive: the earlier ones went.
        Assert.Single(Roots(), r => r.Name.StartsWith("audioroot", StringComparison.Ordinal) && !r.IsDestroyed);
    }

    [Theory]
    [InlineData("PlaySFXByPath('audios/sfx/none.wav', 1, 1)", "audios/sfx/none.wav", false)]
    [InlineData("PlaySFXByPath('audios/sfx/none.wav', 1, 1)", "audios/sfx/none.wav", true)]
    [InlineData("PlayUISfxByPath('audios/ui/none.wav', 0, 1)", "audios/ui/none.wav", false)]
    [InlineData("PlayVoiceByPath('audios/Vocal/none.wav', 2, 1)", "audios/Vocal/none.wav", true)]
    [InlineData("PlayAnimSFXByPath('audios/sfx/none.wav')", "audios/sfx/none.wav", false)]
    [InlineData("PlayMusicByPath('audios/music/none.wav', 1)", "audios/music/none.wav", false)]
    public void AClipThatDoesNotLoadIsReportedOnceHoweverOftenItIsPlayed(string call, string path, bool sync)
    {
        _scope.ExpectLog(path);
        var complaints = new List<string>();
        // Gathers warnings and errors only, so that repeats of the same complaint can be counted.
        Gorsel.Engine.Core.EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type != Gorsel.Engine.Core.LogType.Log)
                complaints.Add(message);
        };
        AudioHub.Init(Root);
        AudioHub.LoadAudioSync = sync;
        using var lua = BoundScripts.Create();

        for (int i = 0; i < 4; i++)
        {
            lua.DoString("Framework.AudioSystem.AudioHub." + call);
            // The first pass waits until the complaint arrives, which takes frames when loading is
            // asynchronous. Later passes find the condition already met and just run the two
            // frames below, enough for a repeat to appear.
            _scope.RunUntil(() => complaints.Count > 0, 60);
            _scope.RunFrames(2);
        }

        string line = Assert.Single(complaints);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains("did not load", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lists the root objects of the scene the hub's root lives in, including roots left over from
    /// earlier Inits.
    /// </summary>
    private static List<Gorsel.Engine.Scene.SceneObject> Roots()
    {
        var roots = new List<Gorsel.Engine.Scene.SceneObject>();
        AudioHub.Instance.audioRoot!.Scene.GetRootObjects(roots);
        return roots;
    }

    [Fact]
    public void ALowerPriorityIsDroppedAnEqualOneReplacesAndAFinishedSoundNeverBlocks()
    {
        AudioHub.Init(Root);
        SoundSource sfx = AudioHub.GetAudioSource(AudioType.SFX)!;

        AudioHub.PlaySFXByPath(Hit, 5, 1f);
        // Priority 3 is below the 5 now playing, so the request is dropped and its clip never
        // reaches the device.
        AudioHub.PlaySFXByPath(Hit2, 3, 1f);
        Assert.Equal(Hit, sfx.Clip!.Name);
        Assert.Equal(0, Device.CountPlaying(Clip(Hit2, AudioType.SFX)));

        AudioHub.PlaySFXByPath(Hit2, 5, 1f);
        Assert.Equal(Hit2, sfx.Clip!.Name);
        Assert.Equal(0, Device.CountPlaying(Clip(Hit, AudioType.SFX)));

        // The clip has run out by now. Priority 5 stays recorded but no longer counts, so the next
        // sound gets through with 1.
        RunSeconds(0.6f);
        Assert.False(sfx.IsPlaying);
        AudioHub.PlaySFXByPath(Hit, 1, 1f);
        Assert.True(sfx.IsPlaying);
        Assert.Equal(Hit, sfx.Clip!.Name);
        Assert.Equal(1, AudioHub.Instance.sfxProp);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void PriorityZeroMixesOverAtSettingTimesVolumeWhateverTheSourceVolume(float sourceVolume)
    {
        AudioHub.Init(Root);
        AudioHub.SetSettingVolume(AudioType.SFX, 0.8f, 1f);
        AudioHub.PlaySFXByPath(Hit, 5, 1f);
        SoundSource sfx = AudioHub.GetAudioSource(AudioType.SFX)!;
        sfx.Volume = sourceVolume;

        // Priority 0 does not take the channel over but sounds on top of it. Its loudness is
        // setting 0.8 × volume 0.5 = 0.4; at source volume 0.5 that needs a scale of 0.4 / 0.5 =
        // 0.8 to cancel the source's own volume.
        AudioHub.PlaySFXByPath(Hit2, 0, 0.5f);

        // At source volume 0 a scale of loudness ÷ 0 is no number: the sound plays on a voice of its own.
        Assert.Equal(0.4f, Heard(Hit2, AudioType.SFX), 4);
        // The channel keeps its clip and its priority of 5, so the mixed sound does not change
        // what may replace it.
        Assert.Equal(Hit, sfx.Clip!.Name);
        Assert.True(sfx.IsPlaying);
        Assert.Equal(5, AudioHub.Instance.sfxProp);
    }

    [Fact]
    public void MusicOfTheSamePathGoesOnAndMinusOneKeepsTheVolume()
    {
        AudioHub.Init(Root);
        AudioHub.SetSettingVolume(AudioType.Music, 0.5f, 1f);
        AudioHub.PlayMusicByPath(Lobby, 1f);
        SoundSource music = AudioHub.GetAudioSource(AudioType.Music)!;
        int plays = 0;
        // Subscribed after the first play, so only later starts are counted.
        Device.Played += _ => plays++;

        // The same path is already playing, so the call is ignored as a whole, its volume of 0.2
        // included.
        AudioHub.PlayMusicByPath(Lobby, 0.2f);
        Assert.Equal(0, plays);
        Assert.Equal(0.5f, music.Volume);

        // Two seconds outlast the clip; the music still plays because its source loops.
        RunSeconds(2f);
        Assert.True(music.IsPlaying);
        music.Volume = 0.3f;
        AudioHub.PlayMusicByPath(Battle, -1f);
        Assert.Equal(1, plays);
        Assert.Equal((Battle, 0.3f), (music.Clip!.Name, music.Volume));
        // The old music's clip went back to the cache; the group's 0.8 is heard on top.
        Assert.False(AudioFactory.Instance.audioClipDict[AudioType.Music].ContainsKey(Lobby));
        // Source volume 0.3 × group volume 0.8 = 0.24.
        Assert.Equal(0.24f, Heard(Battle, AudioType.Music), 4);
        Assert.True(AudioHub.HasMusic());
    }

    [Fact]
    public void SwitchingNoiseWithoutFadeOutStartsTheNewClipAndFadesItIn()
    {
        AudioHub.Init(Root);
        AudioHub.PlayFloorNoiseByPath(Rain, 1f);
        SoundSource noise = AudioHub.GetAudioSource(AudioType.Noise)!;
        noise.Volume = 0.2f;

        // The first 0 is the fade-out time, so the new clip starts within the call. The fade-in
        // takes 1 s towards volume 1 and begins at the volume the source has, 0.2.
        AudioHub.SwitchFloorNoise(Wind, 0f, 0f, 1f, 1f, 1);

        Assert.Equal(Wind, noise.Clip!.Name);
        Assert.True(noise.IsPlaying);
        Assert.Equal(0.2f, noise.Volume);
        RunSeconds(0.5f);
        // Half of the fade is over: 0.2 + 0.8 × 0.5 = 0.6, with room for a frame either way.
        Assert.InRange(noise.Volume, 0.5f, 0.7f);
        RunSeconds(0.6f);
        Assert.Equal(1f, noise.Volume);
    }

    [Fact]
    public void SwitchingMusicFadesOutThenStartsTheNewMusicAndFadesIn()
    {
        AudioHub.Init(Root);
        AudioHub.PlayMusicByPath(Lobby, 1f);
        SoundSource music = AudioHub.GetAudioSource(AudioType.Music)!;

        AudioHub.SwitchMusic(Battle, 0.5f, 0f, 0.5f, 0.6f, 1);
        // Half of the 0.5 s fade-out has passed, so the old music is still on at about half its
        // volume.
        RunSeconds(0.25f);
        Assert.Equal(Lobby, music.Clip!.Name);
        Assert.InRange(music.Volume, 0.3f, 0.7f);
        // At 0.55 s the fade-out is over and the clip has been exchanged; the fade-in then needs
        // another 0.5 s to reach 0.6.
        RunSeconds(0.3f);
        Assert.Equal(Battle, music.Clip!.Name);
        RunSeconds(0.6f);
        Assert.Equal(0.6f, music.Volume, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    public void AFadeWithANonStandardEaseDoesNothing(int ease)
    {
        AudioHub.Init(Root);
        SoundSource music = AudioHub.GetAudioSource(AudioType.Music)!;
        music.Volume = 0.3f;

        // So short a fade would end within the call, as the second one with ease 1 does. The
        // unchanged volume therefore shows that the ease was refused, not that the fade is still
        // under way.
        AudioHub.FadeInMusic(0.00005f, 1f, ease, music);
        Assert.Equal(0.3f, music.Volume);

        AudioHub.FadeInMusic(0.00005f, 0.9f, 1, music);
        Assert.Equal(0.9f, music.Volume);
    }

    [Fact]
    public void VoicesFollowTheLanguageFolderAndKnownMissingOnesPlayNothing()
    {
        AudioHub.Init(Root);
        AudioHub.SetVocalMultilingualism("en");
        // The language is appended to the Vocal folder's name; paths outside that folder come back
        // as they are.
        Assert.Equal("audios/Vocal_en/hello.wav", AudioHub.Instance.FixPathWithLanguage("audios/Vocal/hello.wav"));
        Assert.Equal("audios/sfx/hit.wav", AudioHub.Instance.FixPathWithLanguage(Hit));

        AudioHub.PlayVoiceByPath("audios/Vocal/hello.wav", 1, 1f);
        Assert.Equal("audios/Vocal_en/hello.wav", AudioHub.GetAudioSource(AudioType.Vocal)!.Clip!.Name);

        // The list holds paths after the language has been applied, while callers go on asking
        // with the plain path. A listed voice gives an empty path and is not remembered in the
        // language's table.
        AudioHub.SetLackVocals(["audios/Vocal_en/bye.wav"]);
        Assert.Equal("", AudioHub.Instance.FixPathWithLanguage("audios/Vocal/bye.wav"));
        Assert.False(AudioHub.Instance.languagePathDict["en"].ContainsKey("audios/Vocal/bye.wav"));
    }

    [Fact]
    public void MutedPathsPlayNothingUntilUnmuted()
    {
        AudioHub.Init(Root);
        AudioHub.SetMuteByPath(Hit, true);
        // Muting twice is undone by one unmute below: a path is either muted or not, and the calls
        // are not counted.
        AudioHub.SetMuteByPath(Hit, true);
        AudioHub.PlaySFXByPath(Hit, 1, 1f);
        Assert.False(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);

        AudioHub.SetMuteByPath(Hit, false);
        AudioHub.PlaySFXByPath(Hit, 1, 1f);
        Assert.True(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void SettingVolumesAreClamped(float given, float stored)
    {
        AudioHub.Init(Root);
        // A new setting reaches the source at once, multiplied by the last argument: 1.4 is cut to
        // 1 and times 1 stays 1.
        AudioHub.SetSettingVolume(AudioType.Music, given, 1f);
        Assert.Equal(stored, AudioHub.GetSettingVolume(AudioType.Music));
        Assert.Equal(stored, AudioHub.GetAudioSource(AudioType.Music)!.Volume);
    }

    [Fact]
    public void BadPitchesAndVolumesAreRefused()
    {
        AudioHub.Init(Root);
        // A pitch must be finite and above 0, and a volume must be a number. These throw, whereas
        // a volume merely out of range is clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioHub.SetPitch(AudioType.SFX, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioHub.SetPitch(AudioType.SFX, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioHub.SetSettingVolume(AudioType.SFX, float.NaN, 1f));
        AudioHub.SetPitch(AudioType.SFX, 1.5f);
        Assert.Equal(1.5f, AudioHub.GetAudioSource(AudioType.SFX)!.Pitch);
    }

    [Fact]
    public void MixerParametersOnlySetExposedNames()
    {
        AudioHub.Init(Root);
        AudioHub.PlayMusicByPath(Lobby, 1f);
        Assert.Equal(0.8f, Heard(Lobby, AudioType.Music), 4);

        // The parameter scales the group's own 0.8 instead of replacing it: 0.5 × 0.8 = 0.4. It is
        // heard once a frame has run.
        AudioHub.SetMixerProps("MusicVolume", 0.5f);
        _scope.RunFrame();
        Assert.Equal(0.4f, Heard(Lobby, AudioType.Music), 4);

        _scope.ExpectLog("exposes no parameter 'Volume'");
        AudioHub.SetMixerProps("Volume", 0f);
        // Values above 1 are cut to 1, which brings back the group's plain 0.8. The unknown name
        // before it only logged and changed nothing.
        AudioHub.SetMixerProps("MusicVolume", 7f);
        _scope.RunFrame();
        Assert.Equal(0.8f, Heard(Lobby, AudioType.Music), 4);
    }

    [Fact]
    public void AChannelIsRoutedToAMixerGroupByName()
    {
        AudioHub.Init(Root);
        AudioHub.SetAudioMixerGroup(AudioType.SFX, "", "Music");
        Assert.Equal("Music", AudioHub.GetAudioSource(AudioType.SFX)!.OutputAudioMixerGroup!.Name);
        AudioHub.PlaySFXByPath(Hit, 1, 1f);
        Assert.Equal(0.8f, Heard(Hit, AudioType.SFX), 4);
    }

    [Fact]
    public void GroupsPlayTheirDrawnClipOnTheChannelOfTheType()
    {
        AudioHub.Init(Root);
        AudioHub.InitAudioGroups(7, [Hit, Hit2], ["2", "3"], ["10000", "5000"], ["2", "-1"]);
        // The arrays are valid by themselves; it is the id 7, already taken, that is refused.
        Assert.Throws<ArgumentException>(() => AudioHub.InitAudioGroups(7, [Hit], ["1"], ["1"], ["1"]));
        // The weights sum up to 2 and 5, so a draw of 4 falls to the second clip, whose volume of
        // 5000 becomes 0.5.
        AudioHub.GroupRandom = new FixedRandom(4);

        AudioHub.RandomPlayInAudioGroup(7, AudioType.UISfx);

        SoundSource ui = AudioHub.GetAudioSource(AudioType.UISfx)!;
        Assert.Equal(Hit2, ui.Clip!.Name);
        Assert.Equal(0.5f, ui.Volume);
        // A priority of -1 plays at 1 on the UI channel.
        Assert.Equal(1, AudioHub.Instance.uiProp);
    }

    [Fact]
    public void UISoundsGoToTheHubsUIChannel()
    {
        AudioHub.Init(Root);
        UISound.Play(Click);
        Assert.Equal(Click, AudioHub.GetAudioSource(AudioType.UISfx)!.Clip!.Name);
    }

    [Fact]
    public void AnAsynchronousPlayPlaysWhenTheClipArrives()
    {
        AudioHub.Init(Root);
        AudioHub.LoadAudioSync = false;
        AudioHub.PlaySFXByPath(Hit, 1, 1f);
        SoundSource sfx = AudioHub.GetAudioSource(AudioType.SFX)!;
        Assert.True(_scope.RunUntil(() => sfx.IsPlaying));
        // The name shows that the clip came the asynchronous way, where it is not renamed to its
        // path.
        Assert.Equal("hit.wav", sfx.Clip!.Name);
    }

    [Fact]
    public void DestroyDropsTheChannelsAndReleasesTheRoot()
    {
        AudioHub.Init(Root);
        // Kept in a local because Destroy drops the channels, and the loader's count has to be
        // read afterwards.
        var loader = AudioHub.Instance.rootLoader!;
        AudioHub.SetMuteByPath(Hit, true);

        AudioHub.Destroy();

        Assert.Equal(0, loader.RefCount);
        Assert.Null(AudioHub.GetAudioSource(AudioType.SFX));
        Assert.False(AudioHub.HasMusic());
        AudioHub.Init(Root);
        AudioHub.PlaySFXByPath(Hit, 1, 1f);
        // Muting belongs to the hub and not to its channels, so it survives Destroy and a new
        // Init.
        Assert.False(AudioHub.GetAudioSource(AudioType.SFX)!.IsPlaying);
    }

    /// <summary>
    /// Makes a group's draw predictable. The upper limit is ignored, so the value given must lie
    /// below the group's total weight.
    /// </summary>
    private sealed class FixedRandom(int value) : Random
    {
        public override int Next(int maxValue) => value;
    }
}
