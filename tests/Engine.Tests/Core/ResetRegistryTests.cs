/*
 * Checks the registry that puts static engine state back between games and hosts. Probes
 * registered under names starting with "probe." note in _ran when they run, which makes order and
 * scope visible. Process resets run through ResetProcess or by disposing the host, while game
 * steps run through ResetGame. The last tests use real engine statics: they change a setting,
 * dispose the host and look for the default value.
 */
using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Silent;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Input;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Core;

public sealed class ResetRegistryTests : EngineTestBase
{
    private readonly List<string> _ran = [];
    private readonly List<string> _probes = [];

    public override void Dispose()
    {
        // The registry is static, so a probe left in it would run in later tests. This comes
        // before base.Dispose because disposing the host may run the process resets again. A name
        // probed twice is also unregistered twice.
        foreach (string name in _probes)
            ResetRegistry.Unregister(name);
        base.Dispose();
    }

    /// <summary>
    /// Remembers the name for Dispose, then registers either the given action or one that notes the
    /// name in _ran.
    /// </summary>
    private void Probe(string name, int order, Action? action = null)
    {
        _probes.Add(name);
        ResetRegistry.Register(name, action ?? (() => _ran.Add(name)), order);
    }

    private List<string> RanProbes() => _ran.Where(r => r.StartsWith("probe.", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ResetsRunByOrderThenByRegistrationAndARegisteredNameKeepsItsPlace()
    {
        Probe("probe.c", 5);
        Probe("probe.a", -5);
        Probe("probe.b", 5);
        // Registering a known name swaps its action but keeps its place. With order 5 for both,
        // probe.c was there before probe.b, so the new action still runs ahead of it, after
        // probe.a with -5.
        Probe("probe.c", 5, () => _ran.Add("probe.c again"));

        ResetRegistry.ResetProcess();

        Assert.Equal(["probe.a", "probe.c again", "probe.b"], RanProbes());
        Assert.Single(ResetRegistry.ProcessResetNames, n => n == "probe.c");
    }

    [Fact]
    public void AFailingResetIsLoggedByNameAndTheOthersStillRun()
    {
        ExpectLog("RESET: reset probe.broken failed");
        Probe("probe.broken", 0, () => throw new InvalidOperationException("broken on purpose"));
        // The higher order puts this probe after the one that throws, so it runs only if the
        // failure is caught for each reset separately.
        Probe("probe.after", 1);

        Host.Dispose();

        Assert.Equal(["probe.after"], RanProbes());
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("broken on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void GameStepsRunInTheGameResetOnlyAndProcessResetsInTheProcessResetOnly()
    {
        // These steps do not go through Probe, which registers process resets, so their names are
        // noted by hand for the cleanup in Dispose.
        _probes.Add("probe.step2");
        _probes.Add("probe.step1");
        // Registered with 20 before 10, so the expected result comes from the order number and not
        // from the order of the calls.
        ResetRegistry.RegisterGameStep("probe.step2", () => _ran.Add("probe.step2"), 20);
        ResetRegistry.RegisterGameStep("probe.step1", () => _ran.Add("probe.step1"), 10);
        Probe("probe.process", 0);

        ResetRegistry.ResetGame();
        Assert.Equal(["probe.step1", "probe.step2"], RanProbes());

        // Emptied so that a game step wrongly run by the process reset would show up in the next
        // check.
        _ran.Clear();
        Host.Dispose();
        Assert.Equal(["probe.process"], RanProbes());
    }

    [Fact]
    public void TheSceneIsDestroyedBeforeTheOtherStaticsAreReset()
    {
        // A destroy handler that reads an engine setting still sees the game's value.
        Application.TargetFrameRate = 12;
        var o = new SceneObject("o");
        var reader = o.AddComponent<FrameRateReader>();
        Host.RunFrame();

        Host.Dispose();

        // Had the statics been reset first, the handler would have read the default 60. A value of
        // -1 would mean that it never ran.
        Assert.Equal(12, reader.SeenOnDestroy);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    /// <summary>
    /// One shared instance, so that the action which installs the device and the check which looks
    /// for it mean the same object.
    /// </summary>
    private static readonly SilentAudioDevice s_otherDevice = new();

    /// <summary>
    /// Each row holds a label for failure messages, an action that changes one static, and a check
    /// that is true only once the change is gone.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> EngineStatics => new()
    {
        { "frame rate", () => Application.TargetFrameRate = 5, () => Application.TargetFrameRate == 60 },
        { "orientation", () => Application.Orientation = ScreenOrientation.Portrait, () => Application.Orientation == ScreenOrientation.AutoRotation },
        { "time scale", () => Time.TimeScale = 0.25f, () => Time.TimeScale == 1f },
        { "layer names", () => Layers.SetName(9, "Custom"), () => Layers.NameToLayer("Custom") == -1 },
        { "input source", () => Gorsel.Engine.Input.Input.Source = new ScriptedInput(), () => Gorsel.Engine.Input.Input.Source is null },
        { "running tweens", () => Tweens.To(() => 0f, _ => { }, 1f, 10f), () => Tweens.RunningCount == 0 },
        { "audio device", () => AudioPlayback.SetDevice(s_otherDevice), () => !ReferenceEquals(AudioPlayback.Device, s_otherDevice) },
        { "registered shaders", () => new Shader("Probe/Shader", "v", "f", [], [], RenderState.Opaque).Register(), () => Shader.Find("Probe/Shader") is null },
    };

    [Theory]
    [MemberData(nameof(EngineStatics))]
    public void DisposingTheHostPutsEachEngineStaticBack(string what, Action dirty, Func<bool> isFresh)
    {
        dirty();
        // Makes sure the action really changed something. Without this, a row whose action does
        // nothing would pass the final check.
        Assert.False(isFresh(), what);

        Host.Dispose();

        Assert.True(isFresh(), what);
        Assert.Null(GameHost.Current);
    }

    private sealed class FrameRateReader : Component
    {
        public int SeenOnDestroy { get; private set; } = -1;

        protected internal override void OnDestroy() => SeenOnDestroy = Application.TargetFrameRate;
    }

}
