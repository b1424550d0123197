/*
 * Runs the post-processing stack for one camera frame. OnPreCull decides whether actors are left
 * out, OnPreRender sets up the targets through SetupCamRT, and OnRenderImage picks the input and
 * output and calls UberStep. Depth effects run first in RenderOpaqueOnly, then RenderPostEffect
 * gathers the other effects into one uber blit, followed by FXAA or SMAA. The hooks share
 * per-frame fields such as excludeActorThisFrame, captureDepthThisFrame and savedCullingMask, so
 * they depend on running in that order.
 */
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

public sealed partial class PostProcessingBehaviour
{
    // ---- Quality gates, read live every time an effect is asked. ----

    private bool IsFxaaActive => antiAliasingMode == AntiAliasing.FastApproximateAntialiasing && !GameQualitySettings.LowAA;

    private bool IsSmaaActive => antiAliasingMode == AntiAliasing.SubpixelMorphologicalAntialiasing && !GameQualitySettings.LowAA;

    /// <summary>
    /// The three depth effects are off while actors are excluded, since UberStep's exclusion path
    /// goes straight to RenderPostEffect and skips the opaque step.
    /// </summary>
    private bool IsAOEnabled => m_AmbientOcclusion.active && supportFormatRHalf && !GameQualitySettings.LowAO && !excludeActorThisFrame;

    private bool IsDofEnabled => m_DepthOfField.active && supportFormatRHalf && !GameQualitySettings.LowDof && !excludeActorThisFrame && !ForceStopDof;

    private bool IsHeightFogEnabled => m_HeightFog.active && supportFormatRHalf && !GameQualitySettings.LowHeightFog && !excludeActorThisFrame;

    private bool IsDistortionEnabled => m_Distortion.active && GameQualitySettings.QualityLevel >= 2;

    private bool IsBloomEnabled => m_Bloom.active && !GameQualitySettings.LowBloom;

    private bool IsRadialBlurEnabled => m_RadialBlur.active && GameQualitySettings.QualityLevel >= 2;

    private bool IsMotionBlurEnabled => m_MotionBlur.active && GameQualitySettings.QualityLevel >= 2;

    private bool IsTiltShiftEnabled => m_TiltShiftBlur.active && GameQualitySettings.QualityLevel >= 3;

    private bool IsToneMappingEnabled => m_ToneMapping.active && !GameQualitySettings.LowTonemapping;

    private bool IsVignetteEnabled => m_Vignette.active && !GameQualitySettings.LowVignette;

    private bool IsFlareEnabled => m_Flare.active && !GameQualitySettings.LowFlare;

    private bool IsOpaqueOnlyActive => IsAOEnabled || IsDofEnabled || IsHeightFogEnabled;

    /// <summary>
    /// True while something is active; after three consecutive idle asks it answers false (the stack then
    /// switches off). Always false with <c>LowPostProcess</c>; true before initialisation.
    /// </summary>
    public bool CheckIfPostProcessingActive()
    {
        // Answering true before initialisation keeps the stack from being switched off before its
        // effects exist.
        if (!hasInited || m_Context == null || m_AmbientOcclusion.context == null)
            return true;
        if (GameQualitySettings.LowPostProcess)
            return false;
        bool something = IsFxaaActive || IsSmaaActive || IsAOEnabled || IsDofEnabled || IsDistortionEnabled || IsHeightFogEnabled
            || IsBloomEnabled || IsRadialBlurEnabled || IsMotionBlurEnabled || IsTiltShiftEnabled
            || m_UserLut.active || m_ColorTint.active || m_Vignette.active || m_ToneMapping.active;
        if (something)
        {
            inActiveFrameCount = 0;
            return true;
        }
        // The first and second idle asks still answer true and the third answers false; one active
        // ask sets the count back to 0. A short gap between effects therefore does not switch the
        // stack off.
        inActiveFrameCount++;
        return inActiveFrameCount < 3;
    }

    // ---- Camera hooks. ----

    void ICameraEvents.OnPreCull(Camera camera)
    {
        if (m_Context?.camera == null)
            return;
        // Saved before the mask is narrowed below; OnRenderImage puts it back on the camera.
        savedCullingMask = camera.CullingMask;
        excludeActorThisFrame = TryGetExclusion(camera, out excludeModeThisFrame);
        if (!excludeActorThisFrame)
            return;
        // Marks the shadow override as pending. UberStep clears it on the exclusion path, and
        // OnRenderImage does so when UberStep returned early.
        needResetActorShadow = true;
        if (excludeModeThisFrame == CullingActorMode.OnlyMainActor)
        {
            camera.CullingMask &= ~m_MainActorLayers;
            ActorShadowModes.SetPlayersShadowOnly?.Invoke(m_MainActorLayers);
        }
        else if (excludeModeThisFrame == CullingActorMode.AllActors)
        {
            camera.CullingMask &= ~m_ActorLayers;
            ActorShadowModes.SetPlayersShadowOnly?.Invoke(m_ActorLayers);
        }
    }

    void ICameraEvents.OnPreRender(Camera camera)
    {
        if (TargetRT == null)
            SetupCamRT();
    }

    // The candidates in order; the test needs an actor bit and some other bit in the mask.
    private bool TryGetExclusion(Camera camera, out CullingActorMode mode)
    {
        // The first match wins, so its model alone sets the mode even when several active effects
        // exclude actors.
        PostProcessingModel? first = null;
        if (m_UserLut.active && m_UserLut.model.excludeActors)
            first = m_UserLut.model;
        else if (IsRadialBlurEnabled && m_RadialBlur.model.excludeActors)
            first = m_RadialBlur.model;
        else if (IsMotionBlurEnabled && m_MotionBlur.model.excludeActors)
            first = m_MotionBlur.model;
        else if (IsTiltShiftEnabled && m_TiltShiftBlur.model.excludeActors)
            first = m_TiltShiftBlur.model;
        else if (m_ColorTint.active && m_ColorTint.model.excludeActors)
            first = m_ColorTint.model;
        mode = first == null ? CullingActorMode.None : (CullingActorMode)Math.Max(0, (int)first.excludeMode);
        int mask = camera.CullingMask;
        // A split needs something on both sides. With actor layers 0110, mask 0111 qualifies,
        // while 0110 would leave an empty background and 0001 has no actors to remove.
        return first != null && (mask & m_ActorLayers) != 0 && (mask & ~m_ActorLayers) != 0;
    }

    /// <summary>Prepares this frame's targets: the camera's own colour and depth textures when an effect needs depth, else its target.</summary>
    public void SetupCamRT()
    {
        Camera? camera = m_Camera ?? GetComponent<Camera>();
        if (camera == null)
            return;
        DepthTextureMode flags = DepthTextureMode.None;
        // Flags are gathered only while a depth effect may run, so otherwise capture depends on
        // ExternNeedDepth alone.
        if (hasInited && m_AmbientOcclusion.context != null && IsOpaqueOnlyActive)
        {
            for (int i = 0; i < m_ComponentStates.Count; i++)
            {
                if (m_ComponentStates[i].Component.active)
                    flags |= m_ComponentStates[i].Component.GetCameraFlags();
            }
        }
        captureDepthThisFrame = ExternNeedDepth || flags != DepthTextureMode.None;
        targetIsScreen = TargetRT == null;
        camera.DepthTextureMode = flags;
        if (!captureDepthThisFrame)
        {
            if (targetIsScreen)
                camera.TargetTexture = null;
            else if (camera.TargetTexture != TargetRT)
                camera.TargetTexture = TargetRT;
            return;
        }
        // Must come before the nowRenderDepth test: on a size change it releases the old pair and
        // clears that flag, which makes the new buffers get bound.
        EnsureCamRT();
        if (!nowRenderDepth)
        {
            camera.SetTargetBuffers(tmpCamRT!, tmpCamDepthRT!);
            ShaderGlobals.SetTexture(_SceneDepthTex, tmpCamDepthRT);
        }
    }

    private void EnsureCamRT()
    {
        var device = GameHost.Current?.Device;
        int width = TargetRT?.Width ?? device?.Width ?? 1, height = TargetRT?.Height ?? device?.Height ?? 1;
        // Checking the colour texture is enough, because both textures are created and released as
        // a pair with the same size.
        if (tmpCamRT == null || tmpCamRT.Width != width || tmpCamRT.Height != height)
        {
            ReleaseCamRT();
            tmpCamRT = RenderTexture.GetTemporary(width, height, 24, RuntimeUtils.RenderTextureFormat);
            tmpCamRT.Name = "PostFxCamRT";
            RenderTextureFormat depthFormat = Gorsel.Engine.Core.SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth24)
                ? RenderTextureFormat.Depth24 : RenderTextureFormat.ARGB32;
            tmpCamDepthRT = RenderTexture.GetTemporary(width, height, 0, depthFormat);
            tmpCamDepthRT.Name = "PostFxCamDepthRT";
        }
        tmpCamRT.DiscardContents();
        tmpCamDepthRT!.DiscardContents();
    }

    private void ReleaseCamRT()
    {
        // The camera is taken off the buffers before they go back to the pool, so it does not keep
        // drawing into released textures.
        if (tmpCamRT != null || tmpCamDepthRT != null)
            (m_Camera ?? GetComponent<Camera>())?.ResetTargetBuffers();
        RenderTexture.ReleaseTemporary(tmpCamRT);
        RenderTexture.ReleaseTemporary(tmpCamDepthRT);
        tmpCamRT = tmpCamDepthRT = null;
        nowRenderDepth = false;
    }

    // ---- The image step. ----

    void IImageStep.OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        // With the screen as target, the capture texture is read only once nowRenderDepth is set;
        // until then the picture is in source. With a TargetRT and depth capture, the camera drew
        // into tmpCamRT, so the result has to be written to TargetRT here.
        Texture input = source;
        RenderTexture? output = destination;
        if (targetIsScreen)
        {
            if (captureDepthThisFrame)
            {
                if (nowRenderDepth)
                    input = tmpCamRT!;
            }
            else if (nowRenderDepth)
            {
                input = tmpCamRT!;
            }
        }
        else if (captureDepthThisFrame)
        {
            input = tmpCamRT!;
            output = TargetRT;
        }
        UberStep(input, output);
        // Switching to or from capture takes a frame. The first capture frame binds the buffers
        // but still reads source, and the flag set here makes later frames read tmpCamRT. When
        // capture ends, that frame still reads tmpCamRT, so the pair is released only after
        // UberStep.
        if (targetIsScreen && captureDepthThisFrame && !nowRenderDepth)
            nowRenderDepth = true;
        else if (targetIsScreen && !captureDepthThisFrame && nowRenderDepth)
            ReleaseCamRT();
        camera.CullingMask = savedCullingMask;
        if (needResetActorShadow)
        {
            needResetActorShadow = false;
            ActorShadowModes.ResetPlayersShadowType?.Invoke();
        }
    }

    private void UberStep(Texture input, RenderTexture? output)
    {
        PostProcessingContext context = m_Context!;
        context.Begin();
        // Without a usable setup the picture is still copied, so the output is never left
        // unwritten. This path returns early and so closes the context itself.
        if (profile == null || m_Camera == null || forceDisabled || GameQualitySettings.LowPostProcess || m_AmbientOcclusion.context == null)
        {
            CopyShader.Copy(input, output);
            if (forceDisabled)
                SetForceDisabled(true);
            context.AddFragmentCount(output);
            context.End();
            if (!CheckIfPostProcessingActive())
                DisableAndScheduleChecker();
            return;
        }
        if (excludeActorThisFrame)
        {
            // The camera's picture has no actors in it at this point. Effects are applied to that
            // background first, and the second camera then adds the actors unprocessed.
            RenderPostEffect(input, output, RenderFlags.FirstPass | RenderFlags.FinalPass | RenderFlags.ExcludeActors);
            context.AddFragmentCount(output);
            if (needResetActorShadow)
                ActorShadowModes.SetPlayersShadowOff?.Invoke(m_ActorLayers);
            if (m_PostFXCam != null)
            {
                // CopyFrom comes first because it would overwrite the settings below. ClearFlags
                // Nothing keeps the processed background, the mask selects just the removed
                // layers, and the slightly higher depth places this camera after the main one.
                m_PostFXCam.CopyFrom(m_Camera);
                m_PostFXCam.TargetTexture = output;
                m_PostFXCam.ClearFlags = CameraClearFlags.Nothing;
                m_PostFXCam.CullingMask = excludeModeThisFrame == CullingActorMode.OnlyMainActor ? m_MainActorLayers : m_ActorLayers;
                m_PostFXCam.Depth = m_Camera.Depth + 0.001f;
                m_PostFXCam.Enabled = true;
            }
            if (needResetActorShadow)
            {
                needResetActorShadow = false;
                ActorShadowModes.ResetPlayersShadowType?.Invoke();
            }
        }
        else
        {
            if (m_PostFXCam != null)
                m_PostFXCam.Enabled = false;
            RenderAllEffects(input, output, RenderFlags.FirstPass | RenderFlags.FinalPass);
            context.AddFragmentCount(output);
        }
        // Takes back textures that were not released one by one, such as the motion blur target,
        // now that every blit reading them is done.
        m_RenderTextureFactory!.ReleaseAll();
        if (!CheckIfPostProcessingActive())
            DisableAndScheduleChecker();
        context.End();
    }

    /// <summary>
    /// Disabling this behaviour stops its own checks, so the checker component is enabled in its
    /// place. An existing one is reused, so repeated switch-offs do not add more.
    /// </summary>
    private void DisableAndScheduleChecker()
    {
        Enabled = false;
        var checker = GetComponent<PostProcessingChecker>() ?? SceneObject.AddComponent<PostProcessingChecker>();
        checker.Enabled = true;
    }

    private RenderTexture WorkTexture(Texture like, string name) =>
        m_RenderTextureFactory!.Get(like.Width, like.Height, 0, keepAlpha ? RuntimeUtils.RenderTextureAlphaFormat : RuntimeUtils.RenderTextureFormat, name: name);

    private void RenderAllEffects(Texture input, RenderTexture? output, RenderFlags flags)
    {
        if (!IsOpaqueOnlyActive)
        {
            RenderPostEffect(input, output, flags);
            return;
        }
        // Depth effects write to an intermediate texture, so bloom, blur and grading then work on
        // a picture that already contains them.
        RenderTexture opaque = WorkTexture(input, "PostOpaqueRT");
        RenderOpaqueOnly(input, opaque, tmpCamDepthRT);
        RenderPostEffect(opaque, output, flags);
        m_RenderTextureFactory!.Release(opaque);
    }

    private static readonly string[] s_opaqueTempNames = ["OpaqueTempRT0", "OpaqueTempRT1"];

    /// <summary>
    /// Chains occlusion, depth of field and fog in that order, each reading the previous result.
    /// The last active one writes straight to output: with all three, the path is OpaqueTempRT0,
    /// OpaqueTempRT1, output; with occlusion and fog, OpaqueTempRT0, output. At least one must be
    /// active or output stays unwritten, which RenderAllEffects ensures.
    /// </summary>
    private void RenderOpaqueOnly(Texture input, RenderTexture output, RenderTexture? depth)
    {
        bool ao = IsAOEnabled, dof = IsDofEnabled, fog = IsHeightFogEnabled;
        int n = (ao ? 1 : 0) + (dof ? 1 : 0) + (fog ? 1 : 0);
        Texture current = input;
        int done = 0, temp = 0;
        RenderTexture? t0 = null, t1 = null;
        // The passes take a RenderTexture, so other texture types are copied first. UberStep's
        // ReleaseAll takes that copy back.
        RenderTexture src = input as RenderTexture ?? WorkTexture(input, "PostOpaqueSource");
        if (src != input)
            CopyShader.Copy(input, src);
        current = src;
        for (int step = 0; step < 3; step++)
        {
            bool run = step switch { 0 => ao, 1 => dof, _ => fog };
            if (!run)
                continue;
            done++;
            RenderTexture target = done == n ? output : WorkTexture(input, s_opaqueTempNames[Math.Min(temp, 1)]);
            if (done != n)
            {
                if (temp++ == 0)
                    t0 = target;
                else
                    t1 = target;
            }
            var from = (RenderTexture)current;
            if (step == 0)
                m_AmbientOcclusion.ExecuteAOPass(from, target, depth);
            else if (step == 1)
                m_DepthOfField.Prepare(from, target, depth);
            else
                m_HeightFog.Prepare(from, target);
            current = target;
        }
        m_RenderTextureFactory!.Release(t0);
        m_RenderTextureFactory.Release(t1);
    }

    private void RenderPostEffect(Texture input, RenderTexture? output, RenderFlags flags)
    {
        bool first = (flags & RenderFlags.FirstPass) != 0, final = (flags & RenderFlags.FinalPass) != 0, excl = (flags & RenderFlags.ExcludeActors) != 0;
        Material uber = m_MaterialFactory!.Get(uberShaderName);
        // The material is kept between frames, so keywords from the last pass must go before each
        // Prepare turns on its own.
        uber.ClearKeywords();
        bool uberUsed = false, vignetteUsed = false;
        RenderTexture source = input as RenderTexture ?? WorkTexture(input, "PostSourceRT");
        if (source != input)
            CopyShader.Copy(input, source);
        bool dof = IsDofEnabled;
        if (IsFlareEnabled && final)
        {
            m_Flare.Prepare(uber);
            uberUsed = true;
        }
        if (IsDistortionEnabled && first && !dof && m_Distortion.active)
        {
            m_Distortion.Prepare(uber);
            uberUsed = true;
        }
        if (IsBloomEnabled && first)
        {
            m_Bloom.Prepare(source, uber);
            uberUsed = true;
        }
        // At most one blur runs, since all three share _BlurredTex; radial goes before tilt-shift,
        // and tilt-shift before motion. The gate picks the branch before excludeActors is
        // compared, so an enabled radial blur that does not match this pass still keeps the other
        // two from running.
        if (IsRadialBlurEnabled && !dof)
        {
            if (m_RadialBlur.model.excludeActors == excl)
            {
                m_RadialBlur.Prepare(source, uber);
                uberUsed = true;
            }
        }
        else if (IsTiltShiftEnabled && !dof)
        {
            if (m_TiltShiftBlur.model.excludeActors == excl)
            {
                m_TiltShiftBlur.Prepare(source, uber);
                uberUsed = true;
            }
        }
        else if (IsMotionBlurEnabled && !dof)
        {
            if (m_MotionBlur.model.excludeActors == excl)
            {
                m_MotionBlur.Prepare(source, null, uber);
                uberUsed = true;
            }
        }
        // A grading effect runs only in the pass matching its excludeActors setting, so one that
        // excludes actors is skipped when the whole picture is processed at once.
        if (m_UserLut.model.excludeActors == excl && m_UserLut.active)
        {
            m_UserLut.Prepare(uber);
            uberUsed = true;
        }
        if (m_ColorTint.model.excludeActors == excl && m_ColorTint.active)
        {
            m_ColorTint.Prepare(uber);
            uberUsed = true;
        }
        if (IsToneMappingEnabled && final && m_ToneMapping.active)
        {
            m_ToneMapping.Prepare(uber);
            uberUsed = true;
        }
        if (IsVignetteEnabled && final && m_Vignette.active)
        {
            m_Vignette.Prepare(uber);
            vignetteUsed = true;
        }
        bool fxaa = IsFxaaActive, smaa = IsSmaaActive;
        RenderTexture? temp = null;
        if (uberUsed || vignetteUsed)
        {
            if (keepAlpha)
                uber.EnableKeyword("KEEP_ALPHA");
            // Anti-aliasing has to read the finished picture, so the uber result goes to a
            // temporary first. If no uber effect ran, temp stays null and the anti-aliasing pass
            // reads source directly.
            if (fxaa || smaa)
            {
                temp = WorkTexture(source, fxaa ? "FxaaTempRT" : "SmaaTempRT");
                Blitter.Blit(source, temp, uber, 0);
            }
            else
            {
                Blitter.Blit(source, output, uber, 0);
            }
        }
        else if (!fxaa && !smaa)
        {
            CopyShader.Copy(source, output);
        }
        if (fxaa)
        {
            Material material = m_MaterialFactory.Get(fxaaShaderName);
            material.ClearKeywords();
            material.EnableKeyword(fxaaFastMode ? "FXAA_LOW" : "FXAA");
            Blitter.Blit(temp ?? source, output, material, 0);
        }
        else if (smaa)
        {
            RenderSmaa(temp ?? source, output);
        }
        m_RenderTextureFactory!.Release(temp);
    }

    private void RenderSmaa(RenderTexture src, RenderTexture? output)
    {
        // The loader field marks the attempt, so a failed load is not repeated each frame. The
        // material check below relies on Sync mode having run the callback before LoadFile
        // returns.
        if (areaTex == null && areaTexLoader == null)
            areaTexLoader = LoaderFactory.LoadTexture(AreaTexPath, LoaderMode.Sync, (ok, loader) => areaTex = loader.ResultObject as Texture);
        if (searchTex == null && searchTexLoader == null)
            searchTexLoader = LoaderFactory.LoadTexture(SearchTexPath, LoaderMode.Sync, (ok, loader) => searchTex = loader.ResultObject as Texture);
        if (smaaMaterial == null && smaaMaterialLoader == null)
        {
            smaaMaterialLoader = LoaderFactory.LoadFile(SmaaMaterialPath, LoaderMode.Sync, (ok, loader) => smaaMaterial = loader.ResultObject as Material);
            if (smaaMaterial == null)
                EngineLog.Error($"POSTFX: [{SmaaMaterialPath}] did not load as a material; SMAA copies the image.");
        }
        Material? material = smaaMaterial;
        if (material == null || areaTex == null || searchTex == null)
        {
            CopyShader.Copy(src, output);
            return;
        }
        material.SetTexture("_AreaTex", areaTex);
        material.SetTexture("_SearchTex", searchTex);
        RenderTextureFactory factory = m_RenderTextureFactory!;
        RenderTexture edges = factory.Get(src.Width, src.Height, 0, RuntimeUtils.RenderTextureAlphaFormat, name: "SmaaEdges");
        RenderTexture blend = factory.Get(src.Width, src.Height, 0, RuntimeUtils.RenderTextureAlphaFormat, name: "SmaaBlend");
        // Quality selects one of three edge passes (0 to 2) and the matching weight pass three
        // further on, with blending fixed at 6. Quality 1 runs passes 1, 4 and 6; a value above 2
        // would run into the weight passes.
        int quality = (int)smaaQuality;
        Blitter.Blit(src, edges, material, quality);
        Blitter.Blit(edges, blend, material, quality + 3);
        // Two settings show an intermediate picture instead of the result: the blend weights or
        // the detected edges.
        if (smaaRT == SmaaRT.BlendRT)
            CopyShader.Copy(blend, output);
        else if (smaaRT == SmaaRT.EdegRT)
            CopyShader.Copy(edges, output);
        else
        {
            material.SetTexture("_BlendTex", blend);
            Blitter.Blit(src, output, material, 6);
        }
        factory.Release(edges);
        factory.Release(blend);
    }
}
