/*
 * Tests the registration side of the shadow map: lights, view cameras and casters are registered
 * through ShadowMapHelper or ShadowMapManager, and the effect is read from the manager's
 * ShadowCamera and ShadowCameraAdjuster. All of it goes through static state, with
 * ShadowMapManager.Instance as the shared hub. Most tests register something, change one condition
 * and then withdraw it, checking that both the camera's active state and the adjuster's layer mask
 * return to what they were. Quality changes arrive by setting LowShadow first and calling
 * SetGameQuality next. The last tests drive the same calls from Lua.
 */
using System.Numerics;
using Framework;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The shadow map manager and the registration of lights, view cameras and casters.</summary>
public sealed class ShadowMapManagerTests : AppTestBase
{
    /// <summary>
    /// Soft by default, so that a restored mode can be told apart from the None that registration
    /// sets.
    /// </summary>
    private static Light NewLight(string name = "Sun", LightShadows shadows = LightShadows.Soft)
    {
        var light = new SceneObject(name).AddComponent<Light>();
        light.Shadows = shadows;
        return light;
    }

    /// <summary>
    /// Looks the camera up through the manager on each use, so a test sees the current one and not
    /// a stale reference.
    /// </summary>
    private static ShadowCamera Camera => ShadowMapManager.Instance.ShadowCamera!;

    /// <summary>
    /// The mesh is a unit cube, so size is the world size for an object without a parent. Under a
    /// parent the scales multiply, because SetParent keeps local values.
    /// </summary>
    private static SceneObject Box(string name, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube(1f);
        obj.AddComponent<MeshRenderer>();
        obj.Transform.LocalScale = size;
        return obj;
    }

    [Fact]
    public void ANewShadowCameraStartsInactiveUnderThePersistentRoot()
    {
        // The camera already exists here although no light has been registered; it stays inactive
        // until one is.
        ShadowCamera camera = Camera;
        Assert.Equal("ShadowCameraRoot", ShadowMapManager.Instance.Root!.Name);
        Assert.Same(ShadowMapManager.Instance.Root.Transform, camera.Transform.Parent);
        Assert.False(camera.SceneObject.ActiveSelf);
        Assert.Equal((true, -10f, CameraClearFlags.Depth), (camera.LightCamera.Orthographic, camera.LightCamera.Depth, camera.LightCamera.ClearFlags));
    }

    [Fact]
    public void RegisteringALightTurnsItsEngineShadowsOffAndWithdrawingGivesThemBack()
    {
        Light light = NewLight();
        ShadowMapHelper.RegisterLight(light, true);
        Assert.Equal(LightShadows.None, light.Shadows);
        Assert.Same(light, Camera.light);
        Assert.True(Camera.SceneObject.ActiveSelf);

        // Registering again keeps the first saved mode.
        ShadowMapHelper.RegisterLight(light, true);
        ShadowMapHelper.RegisterLight(light, false);

        // At the second registration the light's mode was already None. Saving it again would lose
        // Soft, and the withdrawal would give back None.
        Assert.Equal(LightShadows.Soft, light.Shadows);
        Assert.Null(Camera.light);
        Assert.False(Camera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithdrawingALightThatIsNotTheCurrentOneLeavesTheCamera()
    {
        Light sun = NewLight(), other = NewLight("Other");
        ShadowMapHelper.RegisterLight(sun, true);
        // A withdrawal counts only when it names the light in use, so another light going away
        // cannot switch off the sun's shadows.
        ShadowMapManager.SetLight(other, false);

        Assert.Same(sun, Camera.light);
        Assert.True(Camera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AConfigThatIgnoresRegistrationKeepsTheLightOutUntilForced()
    {
        Light light = NewLight();
        // The config is added before the registration component, so it is in place when that
        // component first looks for it. Enabling alone then leaves the light out, and only
        // ForceSetEnabled gets past it.
        light.SceneObject.AddComponent<ShadowRegisterConfig>();
        var registration = light.SceneObject.AddComponent<ShadowRegisterLight>();
        registration.Enabled = true;
        Assert.Null(ShadowMapManager.Instance.ShadowCamera!.light);

        registration.ForceSetEnabled();
        Assert.Same(light, Camera.light);
    }

    [Fact]
    public void OnlyAChangeOfTheReducedShadowFlagTouchesTheCamera()
    {
        ShadowMapHelper.RegisterLight(NewLight(), true);
        // Switched off by hand as a probe: a quality change that leaves LowShadow as it was must
        // not switch it on again, which shows that the manager acts only when the flag changes.
        Camera.SceneObject.SetActive(false);
        GameQualitySettings.SetGameQuality(4);
        Assert.False(Camera.SceneObject.ActiveSelf);

        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);
        Assert.False(Camera.SceneObject.ActiveSelf);
        Assert.False(ShadowMapManager.Instance.IsShadowEnabled);

        // Clearing the flag is a real change, so this time the manager activates the camera, and
        // it still has its light.
        GameQualitySettings.LowShadow = false;
        GameQualitySettings.SetGameQuality(3);
        Assert.True(Camera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithReducedShadowsALightIsRecordedButTheCameraStaysOff()
    {
        // The reduced state is in force before the light arrives. The light is still stored, so it
        // is known if shadows come back later.
        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);
        ShadowMapHelper.RegisterLight(NewLight(), true);

        Assert.NotNull(Camera.light);
        Assert.False(Camera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AfterAReloadTheManagerKeepsHearingQualityChanges()
    {
        // The light is registered first, so the manager is already listening when Initialize runs.
        // If it lost its subscription there, the camera would still be active at the end.
        ShadowMapHelper.RegisterLight(NewLight(), true);
        // A reload runs the quality start-up again, which used to drop every subscriber.
        GameQualitySettings.Initialize();

        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);

        Assert.False(Camera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OnceTheApplicationStoppedNoShadowCameraIsMade()
    {
        // Both registrations must pass quietly although there is no camera or adjuster to receive
        // them.
        ShadowMapManager.ApplicationStopped = true;
        ShadowMapHelper.RegisterLight(NewLight(), true);
        ShadowMapHelper.RegisterSceneObject(Box("b", Vector3.One), true, true);

        Assert.Null(ShadowMapManager.Instance.ShadowCamera);
        Assert.Null(ShadowMapManager.Instance.ShadowCameraAdjuster);
    }

    [Fact]
    public void DestroyLeavesAnInertManager()
    {
        ShadowCamera camera = Camera;
        ShadowMapManager.Instance.Destroy();

        Assert.True(camera.IsDestroyed);
        Assert.Null(ShadowMapManager.Instance.ShadowCamera);
        // Nothing is asserted after this: the test passes if a quality change after Destroy does
        // not throw on the destroyed camera.
        GameQualitySettings.LowShadow = true;
        GameQualitySettings.SetGameQuality(1);
    }

    [Fact]
    public void ACasterIsAnchoredToItsLargestPartWithTheDefaults()
    {
        // Body is scaled by its parent to 1 × 1.5 × 1 in the world, still larger than Root's 0.5
        // cube, so it becomes the anchor.
        SceneObject root = Box("Root", new Vector3(0.5f, 0.5f, 0.5f));
        SceneObject body = Box("Body", new Vector3(2f, 3f, 2f), root.Transform);
        root.Layer = 9;

        ShadowMapHelper.RegisterSceneObject(root, true, true);

        var caster = root.GetComponent<ShadowRegisterCaster>()!;
        Assert.Same(body, caster.anchor);
        Assert.Equal((1, 0.2f, 1.5f, true), (caster.updateMode, caster.refreshBoundsInterval, caster.radiusScale, caster.applyLayer));
        // The element is looked up by the registered root even though its anchor is Body. The
        // declared layer is the root's, 9, and withdrawing removes both the element and the layer
        // bit.
        BoundsElement element = ShadowMapManager.Instance.ShadowCameraAdjuster!.GetSceneObject(root)!;
        Assert.Same(body, element.anchor);
        Assert.Equal(1 << 9, ShadowMapManager.Instance.ShadowCameraAdjuster.VisibleLayerMask);

        ShadowMapHelper.RegisterSceneObject(root, false, true);
        Assert.Null(ShadowMapManager.Instance.ShadowCameraAdjuster.GetSceneObject(root));
        Assert.Equal(0, ShadowMapManager.Instance.ShadowCameraAdjuster.VisibleLayerMask);
    }

    /// <summary>
    /// The expected radius is half the cube's diagonal times the radius scale of 1.5: about 1.3 for
    /// size 1 and about 13 for size 10, on either side of the limit of 10.
    /// </summary>
    public static TheoryData<int, float, float, bool> Settling => new()
    {
        // update mode, refresh interval, object size, still re-measuring after the second measure
        // Radius about 1.3, changing less than 10 %: settled.
        { 1, 0.2f, 1f, false },
        // Radius above 10: it goes on.
        { 1, 0.2f, 10f, true },
        // Mode 0 measures once.
        { 0, 0.2f, 1f, false },
        // Any other mode always goes on.
        { 2, 0.2f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Settling))]
    public void ACasterReMeasuresUntilItsRadiusSettles(int mode, float interval, float size, bool goesOn)
    {
        SceneObject obj = Box("Thing", new Vector3(size, size, size));
        ShadowMapHelper.RegisterSceneObject(obj, true, false, mode, interval, 0, 1.5f);
        var caster = obj.GetComponent<ShadowRegisterCaster>()!;
        float expected = MathF.Sqrt(3f) * 0.5f * size * 1.5f;
        // The first measure is taken during registration, before any frame runs.
        Assert.Equal(expected, caster.radius, 4);

        // Half a second holds two intervals of 0.2 s, enough for a second measure to decide
        // whether the caster settles. The object does not change, so the radius stays the same in
        // every case.
        Host.RunFrames(30);

        Assert.Equal(!goesOn, caster.IsRefreshStopped);
        Assert.Equal(expected, ShadowMapManager.Instance.ShadowCameraAdjuster!.GetSceneObject(obj)!.radius, 4);
    }

    [Fact]
    public void ANegativeIntervalStopsReMeasuring()
    {
        SceneObject obj = Box("Thing", Vector3.One);
        // Mode 2 would otherwise keep measuring, so only the negative interval can stop it. A new
        // measure would see a cube four times as large and raise the radius from about 1.3 to
        // about 5.2.
        ShadowMapHelper.RegisterSceneObject(obj, true, false, 2, -1f, 0, 1.5f);
        var caster = obj.GetComponent<ShadowRegisterCaster>()!;
        float first = caster.radius;
        obj.Transform.LocalScale = new Vector3(4f, 4f, 4f);
        Host.RunFrames(30);
        Assert.Equal(first, caster.radius);
    }

    [Fact]
    public void ACasterThatChangedLayerWithdrawsTheLayerItDeclared()
    {
        SceneObject obj = Box("Thing", Vector3.One);
        obj.Layer = 8;
        ShadowMapHelper.RegisterSceneObject(obj, true, true);
        // The layer changes after registration, so the withdrawal has to use the remembered layer
        // 8. Withdrawing the current layer 12 would leave bit 8 set in the mask.
        obj.Layer = 12;

        ShadowMapHelper.RegisterSceneObject(obj, false, true);

        Assert.Equal(0, ShadowMapManager.Instance.ShadowCameraAdjuster!.VisibleLayerMask);
    }

    [Fact]
    public void AReMeasuredCasterMovesItsDeclaredLayerToItsNewOne()
    {
        SceneObject obj = Box("Thing", Vector3.One);
        obj.Layer = 8;
        // Mode 2 keeps measuring, and 10 frames are longer than the interval of 0.1 s, so at least
        // one measure sees the new layer. The mask must be exactly bit 12, which means that the
        // old declaration was taken back as well.
        ShadowMapHelper.RegisterSceneObject(obj, true, true, 2, 0.1f, 0, 1.5f);
        obj.Layer = 12;
        Host.RunFrames(10);

        Assert.Equal(1 << 12, ShadowMapManager.Instance.ShadowCameraAdjuster!.VisibleLayerMask);
    }

    [Fact]
    public void ACameraRegistrationSetsTheViewAndGroundMode()
    {
        var view = new SceneObject("View").AddComponent<Camera>();
        // The component is added and filled in before RegisterCamera, which then passes its ground
        // settings to the adjuster.
        var registration = view.SceneObject.AddComponent<ShadowRegisterCamera>();
        registration.enableYConstrain = true;
        registration.y = 1.7f;
        ShadowMapHelper.RegisterCamera(view, true);
        ShadowCameraAdjuster adjuster = ShadowMapManager.Instance.ShadowCameraAdjuster!;
        Assert.Same(view, adjuster.ViewCamera);
        Assert.Equal((true, 1.7f), adjuster.ViewCameraLand);

        // Withdrawing clears only the view camera; the ground mode and its height stay as they
        // were set.
        ShadowMapHelper.RegisterCamera(view, false);
        Assert.Null(adjuster.ViewCamera);
        Assert.Equal((true, 1.7f), adjuster.ViewCameraLand);
    }

    [Fact]
    public void AnEffectLayerLightNeverOverlapsAndStagesFallBackToTheLastUsedThenToTheRoot()
    {
        Light effectOnly = NewLight("fx");
        // A mask of -1 contains every layer, the effect layer too, so a plain test of the bits
        // would report an overlap. A light for the effect layer alone is ruled out all the same.
        effectOnly.CullingMask = 1 << GameConfig.EffectLayer;
        Assert.False(ShadowMapHelper.IsMaskOverLapped(-1, effectOnly));

        var stageA = new SceneObject("A");
        var stageB = new SceneObject("B");
        var empty = new SceneObject("Empty");
        Light a = NewLight("a"), b = NewLight("b"), root = NewLight("root");
        ShadowMapHelper.AddModelStageLight(stageA, a);
        ShadowMapHelper.AddModelStageLight(stageB, b);
        // The light added under a null stage is the root light, the last resort when no stage
        // light is left.
        ShadowMapHelper.AddModelStageLight(null, root);
        Assert.Same(a, ShadowMapHelper.GetCameraPairLight(stageA, -1));
        Assert.Same(b, ShadowMapHelper.GetCameraPairLight(stageB, -1));

        // Stage B was the last one asked for, so a stage without a light of its own gets B's
        // light. With A and B cleared, only the root light remains.
        Assert.Same(b, ShadowMapHelper.GetCameraPairLight(empty, -1));
        ShadowMapHelper.ClearModelStageLight(stageA);
        ShadowMapHelper.ClearModelStageLight(stageB);
        Assert.Same(root, ShadowMapHelper.GetCameraPairLight(empty, -1));
    }

    [Fact]
    public void InModelStageModeTheShadowCameraRendersOnlyWhenAStageAsks()
    {
        ShadowMapHelper.RegisterLight(NewLight(), true);
        ShadowMapHelper.SetModelStageMode(true);
        // Only the camera component is disabled. The object stays active, unlike after a withdrawn
        // light, so the shadow camera is still set up when a stage wants a render.
        Assert.False(Camera.LightCamera.Enabled);
        Assert.True(Camera.SceneObject.ActiveSelf);

        ShadowMapHelper.SetModelStageMode(false);
        Assert.True(Camera.LightCamera.Enabled);
    }

    [Fact]
    public void AnEffectWithACustomShadowCastsUntilTheFactoryTakesItBack()
    {
        SceneObject root = EffectSystem.EffectTrees.Root();
        EffectSystem.EffectTrees.Particles(root.Transform, "A");
        root.Layer = 9;
        var effect = EffectSystem.EffectTrees.Finish(root);
        // Chosen before TurnOn, which is the step that registers the effect's root as a caster and
        // declares its layer.
        effect.SetCustomShadow(true);

        effect.TurnOn();
        ShadowCameraAdjuster adjuster = ShadowMapManager.Instance.ShadowCameraAdjuster!;
        Assert.NotNull(adjuster.GetSceneObject(root));
        Assert.Equal(1 << 9, adjuster.VisibleLayerMask);

        // Taking the effect back must remove both the element and its layer, or a pooled effect
        // would go on widening the shadow fit.
        effect.FactoryRelease();
        Assert.Null(adjuster.GetSceneObject(root));
        Assert.Equal(0, adjuster.VisibleLayerMask);
    }

    [Fact]
    public void ScriptsRegisterCastersWithEitherFormAndReachTheManager()
    {
        SceneObject thing = Box("Thing", Vector3.One);
        thing.Layer = 8;
        // The return value is not needed, because the script finds both boxes by name.
        Box("Other", Vector3.One);
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();

        // The first call uses the short form with defaults, the second gives every argument. Only
        // Thing asks for its layer to be applied, so two elements are counted but the mask holds
        // just 1 << 8 = 256.
        object?[] result = lua.DoString("""
            local H, M = Framework.Render.ShadowMapHelper, Framework.Render.ShadowMapManager
            local Find = Gorsel.Engine.Scene.SceneObject.Find
            H.RegisterSceneObject(Find("Thing"), true, true)
            H.RegisterSceneObject(Find("Other"), true, false, 0, 0.5, 0, 2)
            M.SetUpdateInterval(0.25)
            H.cameraFarPlane = 80
            local a = M.Instance.ShadowCameraAdjuster
            return a.DynamicElementCount, a.VisibleLayerMask, a.updateInterval
            """);

        // Lua hands its results back as loosely typed objects, so they are converted to double
        // before the comparison.
        Assert.Equal(new[] { 2.0, 256.0, 0.25 }, result.Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        Assert.Equal(80f, ShadowMapHelper.cameraFarPlane);
    }

    /// <summary>
    /// In Lua 0/0 is NaN and 1/0 is infinity. The cases cover both viewport ends, a NaN position, a
    /// NaN radius and a negative radius.
    /// </summary>
    [Theory]
    [InlineData("M.SetViewCameraViewport(0/0, 0, 1, 1)")]
    [InlineData("M.SetViewCameraViewport(0, 0, 1, 1/0)")]
    [InlineData("M.AddStaticBounds('rock', 0, 0/0, 0, 2)")]
    [InlineData("M.AddStaticBounds('rock', 0, 0, 0, 0/0)")]
    [InlineData("M.AddStaticBounds('rock', 0, 0, 0, -1)")]
    public void NumbersThatCannotPlaceTheShadowAreRefusedAndChangeNothing(string call)
    {
        ShadowMapManager.SetLight(NewLight(), true);
        ShadowCameraAdjuster adjuster = ShadowMapManager.Instance.ShadowCameraAdjuster!;
        // Kept from before the call, to show that a refused viewport does not replace even part of
        // the old one. The static element count of 0 shows the same for refused bounds.
        var viewport = adjuster.cullViewport;
        using var lua = BoundScripts.Create();

        var error = Assert.Throws<Brisle.LuaException>(() => lua.DoString("local M = Framework.Render.ShadowMapManager " + call));

        Assert.Contains("ShadowMapManager.", error.Message);
        Assert.Equal(viewport, adjuster.cullViewport);
        Assert.Equal(0, adjuster.StaticElementCount);
    }
}
