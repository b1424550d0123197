/*
 * Turns script calls into changes on the `PostProcessingBehaviour` of a camera and on the models
 * its effect components use. The class keeps no state of its own: the bound model lives in the
 * component, and a running fade lives in its blend parameters and in the tween's callbacks. Calls
 * that start something reach the behaviour through `Ensure`, bind a model and enable it; the stops
 * look it up with `Find` and mostly go through `BindProfile`. The scripted fades meet in
 * `RunFade`, except depth of field, whose component runs its own. Switches for all cameras go
 * through `ForEach`.
 */
using Brisle;
using Brisle.Binding;
using Framework.CameraSystem;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Tweening;
using static Framework.PostProcessing.ScriptValues;

namespace Framework.PostProcessing;

/// <summary>
/// What scripts drive the image-effect stack with: start an effect with settings (on a fresh model bound to the
/// effect's component, so the profile's own model is never edited), fade it in or out with a value tween, stop it
/// (the profile's model is bound back), switch effects and anti-aliasing on every camera, apply a scene profile
/// and show or hide scene occlusion. A nil camera means the main camera. Main thread.
/// </summary>
[LuaBind]
public static class ImageEffectManager
{
    /// <summary>
    /// The result can be null, so callers test it and leave without touching a component.
    /// </summary>
    private static PostProcessingBehaviour? Ensure(Camera? camera) => CameraManager.EnsurePostFX(camera, false);

    /// <summary>
    /// Looks up a behaviour without asking `CameraManager` to ensure one, so a stop on a camera
    /// that carries none changes nothing. A destroyed camera counts as having none.
    /// </summary>
    private static PostProcessingBehaviour? Find(Camera? camera)
    {
        Camera? c = camera ?? CameraManager.GetPostFxCamera();
        return c == null || c.IsDestroyed ? null : c.SceneObject.GetComponent<PostProcessingBehaviour>();
    }

    private static TComponent? Bind<TComponent, TModel>(PostProcessingBehaviour ppb, TModel model)
        where TComponent : PostProcessingComponentRenderTexture<TModel>
        where TModel : PostProcessingModel
    {
        TComponent? component = ppb.GetEffectComponent<TComponent>();
        // One test covers two cases: a behaviour without this component, and a component that has
        // no context yet. Neither gets the model, and the null result tells the caller to stop.
        if (component?.context == null)
            return null;
        component.SetModel(model);
        return component;
    }

    /// <summary>
    /// The new model carries only its default values; the caller fills it in through
    /// `component.model` and enables it when its settings are ready.
    /// </summary>
    private static TComponent? BindNew<TComponent, TModel>(PostProcessingBehaviour ppb)
        where TComponent : PostProcessingComponentRenderTexture<TModel>
        where TModel : PostProcessingModel, new() => Bind<TComponent, TModel>(ppb, new TModel());

    // What every Start and FadeIn begins with: the behaviour hinted on, a fresh model bound to the effect's
    // component (so the profile's own model is never edited) and the component's actor exclusions. None without
    // a behaviour or a ready component.
    private static TComponent? BindFresh<TComponent, TModel>(Camera? camera, int excludeActors)
        where TComponent : PostProcessingComponentRenderTexture<TModel>
        where TModel : PostProcessingModel, new()
    {
        if (Ensure(camera) is not { } ppb)
            return null;
        // The hint comes before the binding, so it is given even when the component then proves
        // not ready and the method returns null.
        ppb.HintEnableAndScheduleChecker();
        if (BindNew<TComponent, TModel>(ppb) is not { } component)
            return null;
        ppb.SetEffectComponentExcludeActors<TComponent>(excludeActors);
        return component;
    }

    // Attaches the fade's parameters and tweens their factor to 1 over the duration; then the fade stops blending
    // and `ended` runs.
    private static void RunFade<TBlend>(IBlendedEffect<TBlend> component, TBlend p, float duration, Action? ended = null)
        where TBlend : EffectBlend
    {
        // Attached before the tween is made, so the component already holds the parameters when
        // the first factor is applied.
        component.StartBlending(p);
        // Copied once, so the tween's getter returns the same start whenever it is asked. A factor
        // of 0.25 would run from 0.25 to 1 over the whole duration, not over three quarters of it.
        float from = p.BlendFactor;
        Tweens.To(() => from, p.ApplyFactor, 1f, duration).OnComplete(() =>
        {
            // Cleared before `ended` runs, so that callback deals with parameters that no longer
            // blend. Fade-ins pass no callback, and this method itself does not call
            // `StopBlending`.
            p.IsBlending = false;
            ended?.Invoke();
        });
    }

    // A scripted fade-out of a running effect (nothing when it is not running): parameters from its settings, their
    // ends set by `setEnd`; at the end the fade's own model ends disabled (as the frame after a fade would leave it),
    // its blend parameters go and the profile's model is bound again.
    private static void FadeOut<TComponent, TModel, TBlend>(Camera? camera, float duration, int excludeActors, string member,
        Action<TBlend> setEnd, Func<PostProcessingProfile, TModel> pick)
        where TComponent : PostProcessingComponentRenderTexture<TModel>, IBlendedEffect<TBlend>
        where TModel : PostProcessingModel
        where TBlend : EffectBlend
    {
        // Checked and raised to at least 0 before the behaviour is looked up; `member` names the
        // calling script function for the check.
        duration = Duration(duration, member);
        if (Ensure(camera) is not { } ppb)
            return;
        // The call sets the exclusions and also hands back the component, so no second lookup is
        // needed.
        TComponent? component = ppb.SetEffectComponentExcludeActors<TComponent>(excludeActors);
        if (component?.context == null || !component.active)
            return;
        ppb.HintEnableAndScheduleChecker();
        // The parameters start at the current settings, so the fade leaves from what is set now;
        // `setEnd` then moves only the ends it cares about, and has to do so before the tween
        // starts.
        TBlend p = component.CreateBlendParams();
        p.AutoDisable = true;
        setEnd(p);
        component.model.enabled = true;
        // Runs when the tween completes, long after this method has returned, so it works on the
        // captured behaviour and component. The profile is read at that moment: if another one was
        // set during the fade, its model is the one bound.
        RunFade(component, p, duration, () =>
        {
            // Must come before `BindProfile`: once that has bound the profile's model,
            // `component.model` refers to it and this write would switch the effect off in the
            // profile.
            component.model.enabled = false;
            component.StopBlending();
            BindProfile<TComponent, TModel>(ppb, pick);
        });
    }

    private static void BindProfile<TComponent, TModel>(PostProcessingBehaviour? ppb, Func<PostProcessingProfile, TModel> pick)
        where TComponent : PostProcessingComponentRenderTexture<TModel>
        where TModel : PostProcessingModel
    {
        // Does nothing without a behaviour or without a profile. `pick` chooses which of the
        // profile's models belongs to the component, and `Bind` still skips a component that is
        // not ready.
        if (ppb?.profile is { } profile)
            Bind<TComponent, TModel>(ppb, pick(profile));
    }

    /// <summary>
    /// A negative duration becomes 0, so -2 ends as 0. `Finite` has to see the number first,
    /// because `Math.Max` passes a NaN on.
    /// </summary>
    private static float Duration(float duration, string member) => Math.Max(0f, Finite(duration, member, "the duration"));

    /// <summary>
    /// Leaves the rebinding to the behaviour, which applies its profile to its effects in one go;
    /// without a behaviour there is nothing to clear.
    /// </summary>
    public static void ClearAllImageEffect(Camera? camera) => Find(camera)?.EnsureAndApplyProfile();

    public static void SetForceDisabled(Camera? camera, bool doDisable) => Ensure(camera)?.SetForceDisabled(doDisable);

    /// <summary>Uses the scene's profile of that name; without one, an empty profile when asked. True when the profile was found.</summary>
    public static bool ApplyScenePostFxProfile(Camera? camera, string postFxProfileName, bool failUseEmpty)
    {
        PostProcessingProfile? profile = SceneLightManager.GetScenePostProcessing(postFxProfileName);
        PostProcessingBehaviour? ppb = Ensure(camera);
        // The result is false here even if the profile exists, since there is no behaviour to put
        // it on.
        if (ppb == null)
            return false;
        if (profile != null)
        {
            ppb.SetProfile(profile);
            ppb.HintEnableAndScheduleChecker();
            return true;
        }
        // Still returns false after switching to the empty profile, so the script can tell the
        // fallback from a found profile. Without `failUseEmpty` the current profile stays.
        if (failUseEmpty)
            ppb.UseEmptyProfile();
        return false;
    }

    public static void StartLUT(Camera? camera, string lutTexture, int excludeActors)
    {
        if (BindFresh<UserLutComponent, UserLutModel>(camera, excludeActors) is not { } component)
            return;
        // The callback keeps this call's model, not `component.model`. If another start or a stop
        // binds a different model while the texture loads, the late result lands in the old model
        // and does not disturb the new one.
        UserLutModel model = component.model;
        LoaderFactory.LoadTexture(lutTexture, LoaderMode.Async, (ok, loader) =>
        {
            model.lut = loader.ResultObject as Texture;
            // Enabled only once the load has reported back, so the effect is not switched on while
            // its texture is still on the way.
            model.enabled = true;
        });
    }

    public static void FadeInLUT(Camera? camera, LuaTable config, float duration, int excludeActors)
    {
        // Without a string path nothing happens: the table is tested before the camera's model is
        // replaced.
        if (config["LutTexture"] is not string path)
            return;
        duration = Duration(duration, nameof(FadeInLUT));
        if (BindFresh<UserLutComponent, UserLutModel>(camera, excludeActors) is not { } component)
            return;
        UserLutModel model = component.model;
        // When no lookup is running, the fade needs a texture to start from, so the default one is
        // set before `CreateBlendParams` reads the model.
        if (!component.active)
            model.lut = UserLutComponent.GetDefaultLut();
        LoaderFactory.LoadTexture(path, LoaderMode.Async, (ok, loader) =>
        {
            // Made inside the callback, so the duration counts from the arrival of the texture,
            // not from the script call. With a duration of 2 and a load of 1 second, the fade ends
            // about 3 seconds after the call.
            var p = component.CreateBlendParams();
            // A load that gives no texture falls back to the default one, so the fade has an end
            // to blend to.
            p.LutTexture = loader.ResultObject as Texture ?? UserLutComponent.GetDefaultLut();
            RunFade(component, p, duration);
            model.enabled = true;
        });
    }

    /// <summary>
    /// Ends on the default lookup texture, the same one `FadeInLUT` starts from when nothing is
    /// running, so the two fades mirror each other.
    /// </summary>
    public static void FadeOutLUT(Camera? camera, float duration, int excludeActors) =>
        FadeOut<UserLutComponent, UserLutModel, UserLutComponent.BlendParams>(camera, duration, excludeActors, nameof(FadeOutLUT),
            static p => p.LutTexture = UserLutComponent.GetDefaultLut(), static pr => pr.userLut);

    public static void StopLUT(Camera? camera) => BindProfile<UserLutComponent, UserLutModel>(Find(camera), p => p.userLut);

    /// <summary>Bloom with the table's settings; with "useColorBloom" only the colour keys are read.</summary>
    public static void StartBloom(Camera? camera, LuaTable config)
    {
        if (Ensure(camera) is not { } ppb)
            return;
        // The model is filled before it is bound, the reverse of `BindFresh`, so the component
        // does not see it half set.
        var model = new BloomModel();
        BloomModel.ParamSet ldr = model.settings.ldr;
        // Only a boolean true counts; a missing key, the number 1 or the text "true" all select
        // plain bloom.
        ldr.useColorBloom = config["useColorBloom"] is true;
        const string member = nameof(StartBloom);
        if (ldr.useColorBloom)
        {
            // The alpha is fixed at 1 and is not read from the table.
            ldr.colorBloomThreshold = new Color(Number(config, "colorBloomR", member), Number(config, "colorBloomG", member), Number(config, "colorBloomB", member), 1f);
            ldr.colorBloomIntensity = Number(config, "colorBloomIntensity", member);
            ldr.colorBloomBlurTheta = Number(config, "colorBloomBlurTheta", member);
        }
        else
        {
            ldr.intensity = Number(config, "intensity", member);
            ldr.prefilterScale = ToInt16(Number(config, "prefilterScale", member));
            ldr.clamp = ToInt16(Number(config, "clamp", member));
            ldr.threshold = Number(config, "threshold", member);
            ldr.softKnee = Number(config, "softKnee", member);
            ldr.radius = Number(config, "radius", member);
        }
        model.enabled = true;
        Bind<BloomComponent, BloomModel>(ppb, model);
    }

    public static void StopBloom(Camera? camera) => BindProfile<BloomComponent, BloomModel>(Find(camera), p => p.bloom);

    public static void StartRadialBlur(Camera? camera, float blurStrength, float sampleDist, float blurCenterU, float blurCenterV, int excludeActors)
    {
        const string member = nameof(StartRadialBlur);
        // These four calls serve as checks only and their results are dropped. They come before
        // `BindFresh`, so the numbers are looked at before the running model is replaced.
        Finite(blurStrength, member, "blurStrength");
        Finite(sampleDist, member, "sampleDist");
        Finite(blurCenterU, member, "blurCenterU");
        Finite(blurCenterV, member, "blurCenterV");
        if (BindFresh<RadialBlurComponent, RadialBlurModel>(camera, excludeActors) is not { } component)
            return;
        var s = component.model.settings;
        s.blurStrength = blurStrength;
        s.sampleDist = sampleDist;
        s.blurCenterU = blurCenterU;
        s.blurCenterV = blurCenterV;
        component.model.enabled = true;
    }

    /// <summary>Fades a fresh radial blur in: the strength from 0, the other values set from the start.</summary>
    public static void FadeInRadialBlur(Camera? camera, LuaTable config, float duration, int excludeActors)
    {
        const string member = nameof(FadeInRadialBlur);
        duration = Duration(duration, member);
        if (BindFresh<RadialBlurComponent, RadialBlurModel>(camera, excludeActors) is not { } component)
            return;
        var p = component.CreateBlendParams();
        // A key the table lacks keeps the end that `CreateBlendParams` gave it, so scripts need to
        // pass only what they want to change.
        if (Has(config, "BlurCenterU"))
            p.BlurCenterU.end = Number(config, "BlurCenterU", member);
        if (Has(config, "BlurCenterV"))
            p.BlurCenterV.end = Number(config, "BlurCenterV", member);
        if (Has(config, "SampleDist"))
            p.SampleDist.end = Number(config, "SampleDist", member);
        if (Has(config, "BlurStrength"))
            p.BlurStrength.end = Number(config, "BlurStrength", member);
        // With no blur running, the centre and distance start at their ends and only the strength
        // moves: a BlurStrength of 2 grows from 0 to 2 around a fixed centre. The table must be
        // read first, since the ends are copied here. `cur` is set too, so it agrees with `begin`
        // before the tween's first step.
        if (!component.active)
        {
            p.BlurCenterU.begin = p.BlurCenterU.cur = p.BlurCenterU.end;
            p.BlurCenterV.begin = p.BlurCenterV.cur = p.BlurCenterV.end;
            p.SampleDist.begin = p.SampleDist.cur = p.SampleDist.end;
            p.BlurStrength.begin = p.BlurStrength.cur = 0f;
        }
        component.model.enabled = true;
        RunFade(component, p, duration);
    }

    /// <summary>
    /// Only the strength goes to 0; the centre and sample distance keep the ends they were made
    /// with, so the blur dies away in place.
    /// </summary>
    public static void FadeOutRadialBlur(Camera? camera, float duration, int excludeActors) =>
        FadeOut<RadialBlurComponent, RadialBlurModel, RadialBlurComponent.BlendParams>(camera, duration, excludeActors, nameof(FadeOutRadialBlur),
            static p => p.BlurStrength.end = 0f, static pr => pr.radialBlur);

    public static void StopRadialBlur(Camera? camera) => BindProfile<RadialBlurComponent, RadialBlurModel>(Find(camera), p => p.radialBlur);

    public static void StartMotionBlur(Camera? camera, float blurSize, int excludeActors)
    {
        Finite(blurSize, nameof(StartMotionBlur), "blurSize");
        if (BindFresh<MotionBlurComponent, MotionBlurModel>(camera, excludeActors) is not { } component)
            return;
        component.model.BlurSize = blurSize;
        component.model.enabled = true;
    }

    public static void StopMotionBlur(Camera? camera) => BindProfile<MotionBlurComponent, MotionBlurModel>(Find(camera), p => p.motionBlur);

    public static void StartTiltShift(Camera? camera, float blurArea, float maxBlurSize, int excludeActors)
    {
        Finite(blurArea, nameof(StartTiltShift), "blurArea");
        Finite(maxBlurSize, nameof(StartTiltShift), "maxBlurSize");
        if (BindFresh<TiltShiftBlurComponent, TiltShiftBlurModel>(camera, excludeActors) is not { } component)
            return;
        component.model.settings.blurArea = blurArea;
        component.model.settings.maxBlurSize = maxBlurSize;
        component.model.enabled = true;
    }

    public static void FadeInTiltShift(Camera? camera, LuaTable config, float duration, int excludeActors)
    {
        const string member = nameof(FadeInTiltShift);
        duration = Duration(duration, member);
        if (BindFresh<TiltShiftBlurComponent, TiltShiftBlurModel>(camera, excludeActors) is not { } component)
            return;
        var p = component.CreateBlendParams();
        if (Has(config, "BlurArea"))
            p.BlurArea.end = Number(config, "BlurArea", member);
        if (Has(config, "MaxBlurSize"))
            p.MaxBlurSize.end = Number(config, "MaxBlurSize", member);
        // Here the area is what grows from 0, while the largest blur size holds its end value
        // throughout. If tilt shift is already active, the begins from `CreateBlendParams` are
        // kept.
        if (!component.active)
        {
            p.BlurArea.begin = p.BlurArea.cur = 0f;
            p.MaxBlurSize.begin = p.MaxBlurSize.cur = p.MaxBlurSize.end;
        }
        component.model.enabled = true;
        RunFade(component, p, duration);
    }

    /// <summary>
    /// Shrinks the blurred area to 0 and leaves the largest blur size alone, the mirror of the
    /// fade-in from nothing.
    /// </summary>
    public static void FadeOutTiltShift(Camera? camera, float duration, int excludeActors) =>
        FadeOut<TiltShiftBlurComponent, TiltShiftBlurModel, TiltShiftBlurComponent.BlendParams>(camera, duration, excludeActors, nameof(FadeOutTiltShift),
            static p => p.BlurArea.end = 0f, static pr => pr.tiltShiftBlur);

    public static void StopTiltShift(Camera? camera) => BindProfile<TiltShiftBlurComponent, TiltShiftBlurModel>(Find(camera), p => p.tiltShiftBlur);

    public static void StartDof(Camera? camera, float focusDistance, float aperture, float focalLength, int kernelSize)
    {
        const string member = nameof(StartDof);
        Finite(focusDistance, member, "focusDistance");
        Finite(aperture, member, "aperture");
        Finite(focalLength, member, "focalLength");
        if (Ensure(camera) is not { } ppb)
            return;
        ppb.HintEnableAndScheduleChecker();
        // The component's own `StartDoF` receives the values, so nothing is written to the model
        // or enabled here. A component that is not ready gives null and the call is skipped.
        BindNew<DepthOfFieldComponent, DepthOfFieldModel>(ppb)?.StartDoF(focusDistance, aperture, focalLength, kernelSize);
    }

    public static void FadeInDoF(Camera? camera, float endFD, float endApt, float endFL, float duration, int kernelSize)
    {
        const string member = nameof(FadeInDoF);
        Finite(endFD, member, "endFD");
        Finite(endApt, member, "endApt");
        Finite(endFL, member, "endFL");
        duration = Finite(duration, member, "the duration");
        if (Ensure(camera) is not { } ppb)
            return;
        ppb.HintEnableAndScheduleChecker();
        // The component fades by itself here, on a fresh model, without `RunFade` or blend
        // parameters of this class.
        BindNew<DepthOfFieldComponent, DepthOfFieldModel>(ppb)?.FadeInDoF(endFD, endApt, endFL, duration, kernelSize);
    }

    public static void FadeOutDoF(Camera? camera, float endFD, float endApt, float endFL, float duration)
    {
        const string member = nameof(FadeOutDoF);
        Finite(endFD, member, "endFD");
        Finite(endApt, member, "endApt");
        Finite(endFL, member, "endFL");
        duration = Finite(duration, member, "the duration");
        if (Ensure(camera) is not { } ppb)
            return;
        ppb.HintEnableAndScheduleChecker();
        // No new model is bound, unlike in the fade-in: a fresh one would replace the settings the
        // fade has to start from.
        ppb.GetEffectComponent<DepthOfFieldComponent>()?.FadeOutDoF(endFD, endApt, endFL, duration);
    }

    public static void StopDoF(Camera? camera)
    {
        PostProcessingBehaviour? ppb = Find(camera);
        // Cancelled before the profile's model comes back, so that a fade still under way does not
        // go on into it.
        ppb?.GetEffectComponent<DepthOfFieldComponent>()?.CancelFading();
        BindProfile<DepthOfFieldComponent, DepthOfFieldModel>(ppb, p => p.depthOfField);
    }

    public static void ForceStopDof(Camera? camera)
    {
        // A flag on the behaviour, apart from any model: the depth of field settings stay as they
        // are, and the flag holds until `RevertForceStopDof` clears it.
        if (Find(camera) is { } ppb)
            ppb.ForceStopDof = true;
    }

    public static void RevertForceStopDof(Camera? camera)
    {
        if (Find(camera) is { } ppb)
            ppb.ForceStopDof = false;
    }

    public static void StartTintColor(Camera? camera, Color tintColor, bool blendMode, int excludeActors)
    {
        Finite(tintColor, nameof(StartTintColor), "the tint colour");
        if (BindFresh<ColorTintComponent, ColorTintModel>(camera, excludeActors) is not { } component)
            return;
        component.model.tintColor = tintColor;
        component.model.blendMode = blendMode;
        component.model.enabled = true;
    }

    public static void FadeInTintColor(Camera? camera, Color tintColor, bool blendMode, float duration, int excludeActors)
    {
        Finite(tintColor, nameof(FadeInTintColor), "the tint colour");
        duration = Duration(duration, nameof(FadeInTintColor));
        if (BindFresh<ColorTintComponent, ColorTintModel>(camera, excludeActors) is not { } component)
            return;
        var p = component.CreateBlendParams();
        // Keeps the starting colour but makes it fully transparent, so the tint grows out of the
        // untouched image. This happens whether or not a tint was already running.
        p.TintColor.begin = p.TintColor.begin with { A = 0f };
        p.TintColor.end = tintColor;
        // The blend mode cannot be faded, so it applies at once, while the colour is still
        // transparent.
        component.model.blendMode = blendMode;
        component.model.enabled = true;
        RunFade(component, p, duration);
    }

    /// <summary>
    /// Fades to white with alpha 0, so both the colour and its opacity move during the fade.
    /// </summary>
    public static void FadeOutTintColor(Camera? camera, float duration, int excludeActors) =>
        FadeOut<ColorTintComponent, ColorTintModel, ColorTintComponent.BlendParams>(camera, duration, excludeActors, nameof(FadeOutTintColor),
            static p => p.TintColor.end = new Color(1f, 1f, 1f, 0f), static pr => pr.colorTint);

    public static void StopTintColor(Camera? camera)
    {
        PostProcessingBehaviour? ppb = Find(camera);
        // Blend parameters are detached first; otherwise the component would go on rendering with
        // them after the profile's model is bound.
        ppb?.GetEffectComponent<ColorTintComponent>()?.StopBlending();
        BindProfile<ColorTintComponent, ColorTintModel>(ppb, p => p.colorTint);
    }

    public static void StartPostOutline(Camera? camera)
    {
        if (Ensure(camera) is not { } ppb)
            return;
        ppb.HintEnableAndScheduleChecker();
        if (ppb.GetEffectComponent<OutlineComponent>() is { context: not null } component)
        {
            // Works on the model already bound instead of a fresh one, so its other outline
            // settings are kept; only the exclusions are cleared and the effect enabled.
            component.model.excludeActors = false;
            component.model.excludeMode = CullingActorMode.None;
            component.model.enabled = true;
        }
    }

    /// <summary>
    /// Stops the outline with a fresh disabled model bound to the component. (Disabling the profile's own model, as
    /// once done, edited the profile, so the outline stayed off after the next profile refresh.)
    /// </summary>
    public static void StopPostOutline(Camera? camera)
    {
        if (Find(camera) is { } ppb)
            BindNew<OutlineComponent, OutlineModel>(ppb);
    }

    /// <summary>
    /// Occlusion is switched through `CameraManager`, not through an effect component, so no model
    /// is bound and none has to be restored by the stop.
    /// </summary>
    public static void StartSceneOcclusion(Camera? camera, Color backColor) => CameraManager.SetSceneOcclusion(true, backColor);

    public static void StopSceneOcclusion(Camera? camera) => CameraManager.SetSceneOcclusion(false, Color.Black);

    public static void ClearActorExclusion(Camera? camera) => Ensure(camera)?.ClearActorExclusion();

    public static void StartTonemapping(Camera? camera, float postExposure)
    {
        Finite(postExposure, nameof(StartTonemapping), "postExposure");
        if (Ensure(camera) is not { } ppb)
            return;
        // The tone mapper is fixed to ACES and scripts choose only the exposure. The model is
        // complete and enabled before it is bound.
        var model = new ToneMappingModel { ToneMapper = ToneMappingModel.ToneMapperEnum.ACES, PostExposure = postExposure };
        model.enabled = true;
        Bind<ToneMappingComponent, ToneMappingModel>(ppb, model);
    }

    public static void StopTonemapping(Camera? camera) => BindProfile<ToneMappingComponent, ToneMappingModel>(Find(camera), p => p.toneMapping);

    public static void CloseAllPostProcess() => ForEach(static ppb => ppb.SetForceDisabled(true));

    /// <summary>
    /// Sets the behaviour's `Enabled`, whereas `CloseAllPostProcess` calls `SetForceDisabled`. They
    /// are separate switches, so use the matching call to undo each.
    /// </summary>
    public static void SwitchPostProcess(bool turnOn) => ForEach(ppb => ppb.Enabled = turnOn);

    /// <summary>
    /// All modes share one field, so turning FXAA off also ends SMAA where that was selected.
    /// </summary>
    public static void SwitchFxaa(bool turnOn) =>
        ForEach(ppb => ppb.antiAliasingMode = turnOn ? PostProcessingBehaviour.AntiAliasing.FastApproximateAntialiasing : PostProcessingBehaviour.AntiAliasing.None);

    /// <summary>1-3: SMAA of quality 0-2; 0: FXAA; -1: none; other values change nothing.</summary>
    public static void SwitchAntiAliasing(int quality)
    {
        if (quality is < -1 or > 3)
            return;
        ForEach(ppb =>
        {
            if (quality >= 1)
            {
                ppb.antiAliasingMode = PostProcessingBehaviour.AntiAliasing.SubpixelMorphologicalAntialiasing;
                // Maps 1 to quality 0 and 3 to quality 2; the range check above keeps the cast
                // within these values. FXAA and none leave the stored quality alone.
                ppb.smaaQuality = (PostProcessingBehaviour.SmaaQuality)(quality - 1);
            }
            else
            {
                ppb.antiAliasingMode = quality == 0 ? PostProcessingBehaviour.AntiAliasing.FastApproximateAntialiasing : PostProcessingBehaviour.AntiAliasing.None;
            }
        });
    }

    /// <summary>2: blend weights; 1: edges; 0: none; other values change nothing.</summary>
    public static void SetSmaaRT(int RT)
    {
        // The range is tested before the cast because C# turns any integer into an enum value
        // without complaint.
        if (RT is < 0 or > 2)
            return;
        ForEach(ppb => ppb.smaaRT = (PostProcessingBehaviour.SmaaRT)RT);
    }

    public static void SwitchBloom(bool turnOn, bool useColorBloom) => ForEach(ppb =>
    {
        if (ppb.GetEffectComponent<BloomComponent>() is not { context: not null } bloom)
            return;
        // Changes the model that is bound now, whether a script or the profile supplied it. The
        // colour mode is written only when turning on, so turning off keeps the earlier choice.
        bloom.model.enabled = turnOn;
        if (turnOn)
            bloom.model.settings.ldr.useColorBloom = useColorBloom;
    });

    public static void SwitchDof(bool turnOn) => ForEach(ppb =>
    {
        // Flips only the enabled flag of the bound model, so focus and aperture are still there
        // when it is turned on again.
        if (ppb.GetEffectComponent<DepthOfFieldComponent>() is { context: not null } dof)
            dof.model.enabled = turnOn;
    });

    // Every active camera that carries a behaviour.
    private static void ForEach(Action<PostProcessingBehaviour> action)
    {
        // Walks from the end, so an action that takes the current camera out of the list would not
        // make the loop skip another.
        IReadOnlyList<Camera> cameras = Camera.AllCameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            // Inactive cameras are passed over and keep their old settings, so a switch made
            // meanwhile does not reach them when they become active again.
            if (cameras[i].SceneObject.ActiveInHierarchy && cameras[i].SceneObject.GetComponent<PostProcessingBehaviour>() is { } ppb)
                action(ppb);
        }
    }
}
