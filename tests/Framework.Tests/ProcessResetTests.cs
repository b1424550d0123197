/*
 * Checks that ending the process returns static state to its starting values, and that the game
 * reset runs its registered steps in a fixed order even when one throws. Each row of
 * FrameworkStatics pairs an action that dirties one static with a check that it is fresh; the test
 * requires the check to fail after the action and to pass after RestartProcess. The last two tests
 * work on the game steps in ResetRegistry, which is shared by the whole process, so a step added
 * by a test must be taken out again.
 */
using Framework;
using Framework.Lua;
using Framework.Resource;
using Framework.Threading;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests;

/// <summary>The game's process-wide statics go back to a fresh start through the one reset registry.</summary>
public sealed class ProcessResetTests : AppTestBase
{
    /// <summary>
    /// A separate instance, so the row can tell by reference whether the assigned notices are still
    /// in place.
    /// </summary>
    private static readonly IPatchNotices s_otherNotices = new LoggedPatchNotices();

    /// <summary>
    /// The first value names the row in failure messages. In the rows that check HasInstance,
    /// reading Instance is itself the dirtying action, because it creates the singleton.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> FrameworkStatics => new()
    {
        { "loose script folder", () => LuaConst.LooseLuaDir = "/elsewhere", () => LuaConst.LooseLuaDir != "/elsewhere" },
        { "UI sound player", () => UISound.Player = _ => { }, () => UISound.Player is null },
        { "patch notices", () => ResourceServices.Notices = s_otherNotices, () => !ReferenceEquals(ResourceServices.Notices, s_otherNotices) },
        { "forced sync bundle opens", () => AssetParser.ForceSyncMode = true, () => !AssetParser.ForceSyncMode },
        { "loader disposal budget", () => LoaderFactory.MaxDisposeCountPerFrame = 1, () => LoaderFactory.MaxDisposeCountPerFrame == 10 },
        { "shared wait objects", () => Yielders.Enabled = false, () => Yielders.Enabled },
        { "head configuration key", () => CipherKeys.HeadConfigKey = "probe-key", () => CipherKeys.HeadConfigKey != "probe-key" },
        { "the UI factory", () => _ = UIFactory.Instance, () => !UIFactory.HasInstance },
        { "the script host", () => _ = LuaModule.Instance, () => !LuaModule.HasInstance },
        { "the script loader", () => _ = LuaFileUtils.Instance, () => !LuaFileUtils.HasInstance },
        { "the path tables", () => PathUtils.inited = true, () => !PathUtils.inited },
        { "the scripts' runtime store", () => LuaToolkit.SetRuntimeData("probe", "1"), () => LuaToolkit.GetRuntimeData("probe") is null },
        { "the light-map list", () => Gorsel.Engine.Rendering.LightmapSettings.Lightmaps = [new()], () => Gorsel.Engine.Rendering.LightmapSettings.Count == 0 },
        { "the stage book-keeping", () => UIModelStageManager.SetStageValid("probe", true), () => !UIModelStageManager.IsStageValid("probe") },
    };

    [Theory]
    [MemberData(nameof(FrameworkStatics))]
    public void EndingTheProcessPutsEachStaticBack(string what, Action dirty, Func<bool> isFresh)
    {
        dirty();
        // Guards against a row that proves nothing: if the action left the static fresh, the check
        // after the restart would pass without any reset. For the disposal budget the value goes
        // from 10 to 1 and must come back to 10.
        Assert.False(isFresh(), what);

        RestartProcess();

        Assert.True(isFresh(), what);
    }

    [Fact]
    public void TheGameResetRunsItsStepsInTheirOrder()
    {
        // These lines use the classes whose steps are expected below; the values they return are
        // discarded.
        _ = LoaderFactory.Instance;
        PathUtils.GetDir(ProviderType.App);
        global::Framework.Resource.Loaders.AssetLoader.ClearManifest();
        _ = ResourceModule.AssetSource;
        _ = global::Framework.Patch.Patcher.PatchError;
        _ = global::Framework.CameraSystem.CameraManager.HasInstance;
        _ = global::Framework.AudioSystem.AudioHub.LoadAudioSync;
        _ = global::Framework.EffectSystem.EffectFactory.LastHandle;
        _ = global::Framework.Entity.AnimationFactory.CachedCount;
        global::Framework.Entity.StageNavMesh.Unload();
        _ = global::Framework.Network.WebSocketFactory.Instance;

        var names = ResetRegistry.GameStepNames;

        // The order does not follow first use: LoaderFactory is touched first but comes eighth,
        // and WebSocketFactory is touched last but comes first. Names starting with "probe." are
        // left out because tests register those themselves.
        Assert.Equal(["WebSocketFactory.Destroy", "CameraManager.DestroyInstance", "AnimationFactory.Clear", "StageNavMesh.Forget", "AssetLoader.ClearManifest", "AudioHub.Destroy", "EffectFactory.Destroy", "LoaderFactory.DisposeAllLoaders", "PathUtils.Clear", "ResourceModule.ClearAssetSource", "Patcher.Clear"],
            names.Where(n => !n.StartsWith("probe.", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingGameResetStepIsLoggedAndTheLaterStepsStillRun()
    {
        ExpectLog("game reset step probe.failing failed");
        // One below the manifest order places the throwing step before PathUtils.Clear, so seeing
        // inited become false proves that the reset carried on.
        ResetRegistry.RegisterGameStep("probe.failing", () => throw new InvalidOperationException("step broke"), GameResetOrder.Manifest - 1);
        try
        {
            PathUtils.inited = true;
            Steward steward = StewardFor();
            steward.OnGameReset();
            Assert.False(PathUtils.inited);
        }
        finally
        {
            // Left registered, the throwing step would run in the game resets of later tests too.
            ResetRegistry.Unregister("probe.failing");
        }
    }

    // On an inactive object the bootstrap never wakes, so no start-up chain runs.
    private static Steward StewardFor()
    {
        var host = new Gorsel.Engine.Scene.SceneObject("Steward");
        // This has to come before AddComponent, because a component added to an active object
        // wakes at once.
        host.SetActive(false);
        return host.AddComponent<Steward>();
    }
}
