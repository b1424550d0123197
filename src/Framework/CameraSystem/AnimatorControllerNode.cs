using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Entity;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Framework.CameraSystem;

/// <summary>
/// The camera path node: plays an animated camera path, a clip put into the "OffsetDummy" slot of an override
/// controller on the template's "AnimatorGo". Its anchor is "LerpGo/CameraGo": "LerpGo" first blends from the
/// camera pose the path started from to the animated pose, then rides it, while the root's
/// <see cref="TargetFollower"/> keeps the rig on the trigger object (optionally mirrored and turned). The
/// clip's "OnAnimOver" event ends the path: the end callback runs, or the manager returns to the default node.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class AnimatorControllerNode : BaseControllerNode
{
    /// <summary>The override controller every camera path node plays.</summary>
    public const string AnimatorControllerPath = "Animators/Special/CameraCurvyOffsetOverride.overrideController";

    /// <summary>The animator state that plays the clip.</summary>
    public const string OffsetStateName = "OffsetAnim";

    /// <summary>The override slot that receives the clip.</summary>
    public const string DefaultAnimateName = "OffsetDummy";

    private SceneObject? _clone;
    private TargetFollower? followComp;
    private Transform? animGo;
    private Animator? anim;
    private Transform? lerpGo;
    private TransformLerpComp? lerpComp;
    private string mCurvyPath = "";
    private LuaFunction? endCallback;
    private BaseLoader? controllerLoader;
    private bool _hasController;
    private float _enterTime;
    private int _request;

    internal AnimatorControllerNode(string path, int key) : base(path, key)
    {
    }

    /// <summary>The clip path in use, empty when none.</summary>
    [LuaIgnore]
    public string CurvyPath => mCurvyPath;

    /// <summary>The animator on "AnimatorGo", or none.</summary>
    [LuaIgnore]
    public Animator? Animator => anim != null && !anim.IsDestroyed ? anim : null;

    /// <summary>The follower on the template's root, or none.</summary>
    [LuaIgnore]
    public TargetFollower? Follower => followComp != null && !followComp.IsDestroyed ? followComp : null;

    /// <summary>The blend on "LerpGo", or none.</summary>
    [LuaIgnore]
    public TransformLerpComp? Blend => lerpComp != null && !lerpComp.IsDestroyed ? lerpComp : null;

    /// <inheritdoc />
    protected override void LoadPrefabFinish()
    {
        _clone = nodeGo;
        Transform root = _clone!.Transform;
        followComp = root.SceneObject.GetComponent<TargetFollower>();
        animGo = root.Find("AnimatorGo");
        if (animGo != null)
        {
            anim = animGo.SceneObject.GetComponent<Animator>();
            LoadController();
        }
        lerpGo = root.Find("LerpGo");
        lerpComp = lerpGo?.SceneObject.GetComponent<TransformLerpComp>();
        if (root.Find("LerpGo/CameraGo") is { } anchor)
            nodeGo = anchor.SceneObject;
    }

    /// <summary>Activation: the anchor is switched on, and "LerpGo" takes the previous anchor's pose (turned half round, as "CameraGo" is under it).</summary>
    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        base.active(preNodeTransform, fixedTime);
        if (preNodeTransform == null || preNodeTransform.IsDestroyed || Alive(lerpGo?.SceneObject) == null)
            return;
        Vector3 e = preNodeTransform.EulerAngles;
        lerpGo!.Position = preNodeTransform.Position;
        lerpGo.Rotation = Euler.ToQuaternion(new Vector3(-e.X, e.Y + 180f, -e.Z));
    }

    /// <summary>Deactivation: the animator and the follower stop, the follower's target and the end callback are forgotten.</summary>
    public override void deactive()
    {
        base.deactive();
        if (Animator is { } a)
            a.Enabled = false;
        if (Follower is { } f)
        {
            f.Enabled = false;
            f.Target = null;
        }
        endCallback?.Dispose();
        endCallback = null;
    }

    /// <summary>The anchor is always switched on, whatever <paramref name="active"/> says.</summary>
    public override void SetNodeActive(bool active) => base.SetNodeActive(true);

    /// <summary>Destroys the whole node template and gives its controller and clip back.</summary>
    public override void OnDestroy()
    {
        ReleaseClip();
        ReleaseController();
        endCallback?.Dispose();
        endCallback = null;
        base.OnDestroy();
        Gorsel.Engine.Scene.EngineObject.Destroy(Alive(_clone));
    }

    /// <summary>
    /// Starts the camera path <paramref name="curvyPath"/>: the rig goes onto <paramref name="trigger"/> (turned by
    /// <paramref name="offsetYaw"/> degrees, mirrored when <paramref name="isMirror"/> is 1), the node becomes active and
    /// the camera blends onto the clip over <paramref name="enterTime"/> seconds. False when the override controller did
    /// not load. The end callback replaces an earlier one.
    /// </summary>
    public bool playCameraAnimator(string curvyPath, LuaFunction? endCallbackAction, Transform? trigger, float enterTime, float offsetYaw, int isMirror)
    {
        ArgumentNullException.ThrowIfNull(curvyPath);
        if (!_hasController)
        {
            endCallbackAction?.Dispose();
            return false;
        }
        if (mCurvyPath.Length > 0 && mCurvyPath != curvyPath)
            ReleaseClip();
        mCurvyPath = curvyPath;
        if (!ReferenceEquals(endCallback, endCallbackAction))
            endCallback?.Dispose();
        endCallback = endCallbackAction;
        if (Follower is { } follower)
        {
            follower.Target = trigger;
            Transform t = follower.Transform;
            if (trigger != null && !trigger.IsDestroyed)
            {
                Vector3 e = trigger.EulerAngles;
                t.Rotation = Euler.ToQuaternion(new Vector3(e.X, e.Y + offsetYaw, e.Z));
                t.Position = trigger.Position;
                follower.Enabled = true;
            }
            else
            {
                t.Rotation = Quaternion.Identity;
                t.Position = Vector3.Zero;
                follower.Enabled = false;
            }
            t.LocalScale = isMirror == 1 ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        }
        CameraManager.SwitchToNode(0, key);
        _enterTime = enterTime;
        if (Blend is { } blend && lerpGo != null && animGo != null)
        {
            blend.StartLerp(lerpGo, enterTime, animGo);
            blend.Enabled = false;
        }
        if (Animator is { } a)
            a.Enabled = false;
        int request = ++_request;
        AnimationFactory.GetAnimateClip(curvyPath, LoaderMode.Sync, clip => OnClipArrived(clip, request));
        return true;
    }

    /// <summary>Freezes the path when <paramref name="isPause"/> is 1; any other value lets it run.</summary>
    public void PauseCameraAnimator(int isPause)
    {
        if (Animator is { } a)
            a.Enabled = isPause != 1;
    }

    /// <summary>Ends the path: the follower and the blend stop; while the node is active the end callback runs, or the manager returns to the default node.</summary>
    public void OnAnimOver()
    {
        if (Follower is { } f)
        {
            f.Enabled = false;
            f.Target = null;
        }
        if (Blend is { } blend)
            blend.Enabled = false;
        if (!inActive)
            return;
        if (endCallback is { IsDisposed: false } callback)
        {
            ScriptCall.Call(callback, $"CAMERA: [{key}] '{mCurvyPath}'");
        }
        else
        {
            CameraManager.SwitchToNode(0, CameraManager.Instance.defaultNode);
        }
    }

    private void OnClipArrived(AnimationClip clip, int request)
    {
        // A later play of another path made this arrival stale.
        if (request != _request || Animator is not { } a)
            return;
        a.Enabled = true;
        if (a.RuntimeAnimatorController is not AnimatorOverrideController overrides)
            return;
        overrides[SlotName(overrides)] = clip;
        bool hasEnd = false;
        foreach (AnimationEvent e in clip.Events)
        {
            if (e.FunctionName == CameraAnimatorReceiver.AnimOverEvent)
            {
                hasEnd = true;
                break;
            }
        }
        if (!hasEnd)
            clip.AddEvent(clip.Length, CameraAnimatorReceiver.AnimOverEvent);
        a.RuntimeAnimatorController = overrides;
        a.CrossFadeInFixedTime(OffsetStateName, 0f, -1, 0f);
        a.Update(0f);
        if (Blend is { } blend)
        {
            blend.updatePos(0f);
            blend.Enabled = true;
        }
    }

    /// <summary>
    /// The override key of the "OffsetDummy" slot: the name of the base controller's clip that is that placeholder.
    /// NOTE: clips loaded from bundles are named after their file ("offsetdummy.anim"), so the placeholder is matched
    /// without case and extension.
    /// </summary>
    internal static string SlotName(AnimatorOverrideController overrides)
    {
        IReadOnlyList<AnimatorControllerLayer> layers = overrides.Layers;
        for (int l = 0; l < layers.Count; l++)
        {
            IReadOnlyList<AnimatorState> states = layers[l].States;
            for (int i = 0; i < states.Count; i++)
            {
                string? name = states[i].Clip?.Name;
                if (name != null && string.Equals(Path.GetFileNameWithoutExtension(name), DefaultAnimateName, StringComparison.OrdinalIgnoreCase))
                    return name;
            }
        }
        return DefaultAnimateName;
    }

    private void LoadController()
    {
        if (controllerLoader != null || _hasController)
        {
            if (Animator is { RuntimeAnimatorController: not null } a)
                a.RuntimeAnimatorController = null;
            ReleaseController();
        }
        controllerLoader = CameraManager.Templates.LoadAsset(AnimatorControllerPath, out object? asset);
        if (asset is RuntimeAnimatorController controller && Animator is { } animator)
        {
            animator.RuntimeAnimatorController = controller;
            _hasController = true;
        }
        else
        {
            EngineLog.Error($"CAMERA: [{key}] '{AnimatorControllerPath}' is no animator controller; the node plays no path");
            ReleaseController();
        }
        if (Animator is { } disabled)
            disabled.Enabled = false;
    }

    private void ReleaseController()
    {
        if (controllerLoader != null)
            CameraManager.Templates.Release(controllerLoader, false);
        controllerLoader = null;
        _hasController = false;
    }

    private void ReleaseClip()
    {
        if (mCurvyPath.Length == 0)
            return;
        if (Animator is { RuntimeAnimatorController: AnimatorOverrideController overrides })
            overrides[SlotName(overrides)] = null;
        AnimationFactory.ReleaseAnimateClip(mCurvyPath);
        mCurvyPath = "";
    }
}
