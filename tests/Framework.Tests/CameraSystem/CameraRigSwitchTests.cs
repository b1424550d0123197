/*
 * Drives the rig switches mostly from Lua, through the registered bindings, and checks the result
 * on the engine objects. Three things are covered: the command buffer for the main camera's MSAA,
 * the audio listener under the group, and the flare layer that reacts to quality changes. The MSAA
 * and listener tests also destroy the manager and call Init again, to show what outlives a rig and
 * what does not.
 */
using Brisle;
using Framework.CameraSystem;
using Framework.DebugTools;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.CameraSystem;

/// <summary>
/// The rig's switches as scripts use them: the main camera's MSAA load/store buffer, the group's audio listener
/// and the lens flare that follows the quality level; across a reset (the manager destroyed and made again).
/// </summary>
public sealed class CameraRigSwitchTests : CameraTestBase
{
    /// <summary>
    /// The base class's "group" template has neither a listener nor a flare layer, so tests choose
    /// between the two templates by the answer they need.
    /// </summary>
    public CameraRigSwitchTests()
    {
        // A rig whose "Cameras" hears the scene and whose main camera has a flare layer.
        Templates.AddAddress("listening", () =>
        {
            var group = new SceneObject("Group");
            var cameras = new SceneObject("Cameras");
            cameras.Transform.SetParent(group.Transform, false);
            cameras.AddComponent<AudioListener>();
            var main = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            main.Transform.SetParent(cameras.Transform, false);
            main.AddComponent<Camera>();
            main.AddComponent<FlareLayer>();
            return group;
        });
    }

    [Fact]
    public void WithTheSwitchOnAllowMsaaPutsTheSharedLoadStoreBufferOnTheMainCameraAndOffTakesItAway()
    {
        using LuaState lua = NewLua();
        lua.DoString("""
            local M = Framework.CameraSystem.CameraManager
            M.Init("group")
            Framework.DebugTools.DebugHelper.SetMainCameraMSAAOptimization(true)
            M.AllowMSAA(0)
            M.AllowMSAA(1)
            """);
        Camera main = CameraManager.GetMainCamera()!;
        // Two AllowMSAA calls leave one buffer, so a repeated call must not add it again. The
        // later call with 1 turns the camera's own MSAA off but keeps the buffer.
        CommandBuffer buffer = Assert.Single(main.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Equal(CameraManager.MainCameraMSAABufferName, buffer.Name);
        Assert.False(main.AllowMsaa);
        Assert.Equal(2, buffer.CommandCount);
        CommandBufferCommand bind = buffer.Commands[0];
        Assert.Equal(CommandBufferCommandKind.SetRenderTarget, bind.Kind);
        Assert.Equal(RenderTargetIdentifier.Of(BuiltinRenderTextureType.CameraTarget), bind.Destination);
        // Colour is not loaded but is resolved on store; depth is neither loaded nor stored.
        Assert.Equal((RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Resolve, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare),
            (bind.LoadAction, bind.StoreAction, bind.DepthLoadAction, bind.DepthStoreAction));
        // Since the bind does not load colour, the target's content is undefined until this clear,
        // so the clear has to come second. It touches colour only, with white at alpha 0.
        CommandBufferCommand clear = buffer.Commands[1];
        Assert.Equal((CommandBufferCommandKind.ClearRenderTarget, ClearFlags.Color, new Color(1f, 1f, 1f, 0f)), (clear.Kind, clear.ClearFlags, clear.Color));

        // A reset makes a new manager and rig; the buffer is the same one.
        lua.DoString("""
            local M = Framework.CameraSystem.CameraManager
            M.DestroyInstance()
            M.Init("group")
            M.AllowMSAA(0)
            """);
        Camera next = CameraManager.GetMainCamera()!;
        Assert.NotSame(main, next);
        // The switch was not set again after the reset, so both it and the buffer live outside the
        // manager instance.
        Assert.Same(buffer, Assert.Single(next.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)));
        Assert.True(next.AllowMsaa);

        DebugHelper.SetMainCameraMSAAOptimization(false);
        // The buffer is checked after another AllowMSAA call, which is where the changed switch
        // takes effect.
        lua.DoString("Framework.CameraSystem.CameraManager.AllowMSAA(0)");
        Assert.Empty(next.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
    }

    [Fact]
    public void TheGroupsAudioListenerSwitchesWhatTheSceneHears()
    {
        using LuaState lua = NewLua();
        object?[] answers = lua.DoString("""
            local M = Framework.CameraSystem.CameraManager
            M.Init("listening")
            return M.SetAudioListener(false), M.CameraGrp:SetAudioListener(false)
            """);
        // True means that a listener was found, not that it is now on: both calls pass false and
        // still answer true, through the manager as well as through the group.
        Assert.Equal([true, true], answers);
        Assert.True(AudioPlayback.Device.ListenerMuted);

        Assert.Equal(true, lua.DoString("return Framework.CameraSystem.CameraManager.SetAudioListener(true)")[0]);
        Assert.False(AudioPlayback.Device.ListenerMuted);

        // The rig goes with a reset: the next one without a listener answers false, and the scene is heard.
        lua.DoString("Framework.CameraSystem.CameraManager.SetAudioListener(false)");
        lua.DoString("local M = Framework.CameraSystem.CameraManager M.DestroyInstance() M.Init('group')");
        Host.RunFrames(1);
        Assert.Equal(false, lua.DoString("return Framework.CameraSystem.CameraManager.SetAudioListener(true)")[0]);
        Assert.False(AudioPlayback.Device.ListenerMuted);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void TheLensFlareIsOnOnlyAboveQualityLevelTwo(int level, bool on)
    {
        CameraManager.Init("listening");
        FlareLayer flare = CameraManager.GetMainCamera()!.SceneObject.GetComponent<FlareLayer>()!;
        // Starts on the other side of the threshold: 3 before testing 2, and 2 before testing 3 or
        // 5. The second call is then a real change that has to flip the flare. The global prefix
        // is needed because inside this namespace a plain Framework would resolve to
        // Gorsel.Framework.
        global::Framework.Settings.GameQualitySettings.SetGameQuality(level == 2 ? 3 : 2);

        global::Framework.Settings.GameQualitySettings.SetGameQuality(level);

        Assert.Equal(on, flare.Enabled);
        Assert.Equal(on, CameraManager.CameraGrp!.CheckEnableFlare());
    }

    /// <summary>
    /// Registers the bindings before starting the state; the calling test disposes it.
    /// </summary>
    private static LuaState NewLua()
    {
        var lua = new LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();
        return lua;
    }
}
