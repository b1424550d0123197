using System.Collections;
using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.Entity;
using Framework.PostProcessing;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

// The stage camera: placement, tweens, its animator and clips, the fade-in, clipping planes.
public partial class UIModelStage
{
    /// <summary>The override slot a loaded camera clip replaces.</summary>
    public const string CameraClipSlot = "OffsetDummy";

    /// <summary>The camera animator's state that plays a loaded clip.</summary>
    public const string CameraClipState = "Anim";

    [NonCloned] private FrameTask? fadeTask;
    [NonCloned] private Tweener<float>? fadeTween;

    /// <summary>Places the camera at a world position and rotation (Euler degrees).</summary>
    public void CameraMoveTo(Vector3 pos, Vector3 rotate)
    {
        if (PrepareCameraPlacement() is not { } camera)
            return;
        camera.Transform.Position = pos;
        camera.Transform.Rotation = Euler.ToQuaternion(rotate);
    }

    /// <summary>Places the camera at a local position and rotation (Euler degrees).</summary>
    public void CameraLocalMoveTo(Vector3 localPos, Vector3 localRotate)
    {
        if (PrepareCameraPlacement() is not { } camera)
            return;
        camera.Transform.LocalPosition = localPos;
        camera.Transform.LocalRotation = Euler.ToQuaternion(localRotate);
    }

    /// <summary>
    /// Moves the camera's local position toward <paramref name="pos"/> on the axes whose <paramref name="filter"/> value
    /// is not 0 over <paramref name="time"/> seconds (at once for 0 or less), turning it to <paramref name="rotate"/>
    /// too when <paramref name="needRotate"/>.
    /// </summary>
    public void SmoothCameraMoveTo(Vector3 pos, float time, Vector3 filter, Vector3 rotate, bool needRotate)
    {
        if (PrepareCameraPlacement() is not { } camera)
            return;
        Transform t = camera.Transform;
        Vector3 current = t.LocalPosition;
        var target = new Vector3(filter.X != 0f ? pos.X : current.X, filter.Y != 0f ? pos.Y : current.Y, filter.Z != 0f ? pos.Z : current.Z);
        if (time > 0f)
        {
            Tweens.LocalMove(t, target, time);
            if (needRotate)
                Tweens.Rotate(t, rotate, time, local: true);
            return;
        }
        t.LocalPosition = target;
        if (needRotate)
            t.LocalRotation = Euler.ToQuaternion(rotate);
    }

    /// <summary>Enables the camera's animator and plays a state from its start, applied at once.</summary>
    public void PlayCameraAnimator(string animName)
    {
        if (CameraAnimator() is not { } animator || string.IsNullOrEmpty(animName))
            return;
        animator.Enabled = true;
        animator.Play(animName, 0, 0f);
        animator.Update(0f);
    }

    /// <summary>Enables or disables the camera's animator.</summary>
    public void EnableCameraAnimator(bool isEnable)
    {
        if (CameraAnimator() is { } animator)
            animator.Enabled = isEnable;
    }

    /// <summary>
    /// Loads a clip synchronously through the clip cache and, when the camera's controller is an override controller,
    /// plays it in the "OffsetDummy" slot through state "Anim" from its start.
    /// </summary>
    public void PlayCameraAnimation(string animPath)
    {
        if (CameraAnimator() is not { } animator || string.IsNullOrEmpty(animPath))
            return;
        AnimationFactory.GetAnimateClip(animPath, Framework.Resource.LoaderMode.Sync, clip =>
        {
            if (clip == null || animator.IsDestroyed || animator.RuntimeAnimatorController is not AnimatorOverrideController overrides)
                return;
            overrides[CameraClipSlot] = clip;
            animator.RuntimeAnimatorController = overrides;
            animator.Enabled = true;
            animator.Play(CameraClipState, 0, 0f);
        });
    }

    /// <summary>Disables the camera's animator.</summary>
    public void StopCameraAnimation()
    {
        if (CameraAnimator() is { } animator)
            animator.Enabled = false;
    }

    /// <summary>
    /// Fades the stage in from black: the camera's colour tint turns black at once, stays for <paramref name="timeWait"/>
    /// seconds of real time (a paused menu still ends it), then blends to clear over <paramref name="timeFade"/>
    /// seconds; <paramref name="callback"/> runs at the end.
    /// </summary>
    public void CameraFadeTo(LuaFunction? callback, float timeWait, float timeFade)
    {
        StopFade();
        if (helper?.StageCamera is not { } camera || TryStartTask(Fade(camera, callback, timeWait, timeFade)) is not { } task)
        {
            callback?.Dispose();
            return;
        }
        if (task.IsRunning)
            fadeTask = task;
    }

    /// <summary>Sets the camera's near and far clipping planes.</summary>
    public void SetCameraClippingPlane(float near, float far)
    {
        if (helper?.StageCamera is not { } camera)
            return;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
    }

    private IEnumerator Fade(Camera camera, LuaFunction? callback, float timeWait, float timeFade)
    {
        PostProcessingBehaviour? behaviour = CameraManager.EnsurePostFX(camera, false);
        ColorTintComponent? tint = behaviour?.SetEffectComponentExcludeActors<ColorTintComponent>(0);
        if (tint != null)
        {
            tint.model.tintColor = new Color(0f, 0f, 0f, 1f);
            tint.model.blendMode = false;
            tint.model.enabled = true;
        }
        if (timeWait > 0f)
            yield return new WaitRealSeconds(timeWait);
        if (tint == null)
        {
            FinishFade(callback);
            yield break;
        }
        ColorTintComponent.BlendParams blend = tint.CreateBlendParams();
        blend.AutoDisable = true;
        blend.TintColor.end = new Color(1f, 1f, 1f, 0f);
        tint.StartBlending(blend);
        fadeTween = Tweens.To(() => blend.BlendFactor, blend.ApplyFactor, 1f, timeFade)
            .OnComplete(() =>
            {
                // The effect's next frame drops the finished blend and, auto-disabling, switches the tint off.
                blend.IsBlending = false;
                fadeTween = null;
                FinishFade(callback);
            });
        fadeTask = null;
    }

    private void FinishFade(LuaFunction? callback)
    {
        fadeTask = null;
        if (callback != null)
            ScriptCall.CallOnce(callback, $"UI: model stage {ID}");
    }

    // A fade still waiting stops with the stage; one already blending runs on its tween and ends with it.
    private void StopFade()
    {
        if (fadeTask != null)
        {
            StopTask(fadeTask);
            fadeTask = null;
        }
        if (fadeTween is { IsActive: true } && destroyed)
            fadeTween.Kill();
        fadeTween = null;
    }

    // Placement needs the camera; its animator would override the placement and its running tweens would move it on.
    private Camera? PrepareCameraPlacement()
    {
        if (helper?.StageCamera is not { } camera || camera.IsDestroyed)
            return null;
        if (camera.SceneObject.GetComponent<Animator>() is { } animator)
            animator.Enabled = false;
        Tweens.Kill(camera.Transform, complete: false);
        return camera;
    }

    private Animator? CameraAnimator()
    {
        if (camAnimator != null && !camAnimator.IsDestroyed)
            return camAnimator;
        if (helper?.StageCamera is not { } camera || camera.IsDestroyed)
            return null;
        camAnimator = camera.SceneObject.GetComponent<Animator>();
        return camAnimator;
    }
}
