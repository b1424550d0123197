using System.Collections;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Framework.Resource;

namespace Framework.Entity;

/// <summary>
/// The component on the root of every composite model: the scripts' handle of its animator (states, cross-fades,
/// parameters once the animator is ready), its bound script table, mirroring and the clip events the model's
/// animations send. Only the event names of the model contract are answered ("effect", "audio", "footstep",
/// "vocal", "vocalgroup", "startwander", "screeneffect", "StartRotateEvent", "PlayIdle" and the names without an
/// effect); no other method of the model can be reached from an animation. Effects come from the effect
/// factory and follow the model's root; sounds go to the audio hub. Teardown releases the effects it spawned
/// and disposes its script references once. Main thread.
/// </summary>
[LuaBind]
public sealed partial class ModelAux : Component, IAnimationEventReceiver
{
    private const string Area = "ENTITY";

    [NonCloned] private bool _paramsKnown;
    [NonCloned] private readonly List<string> animatorParamList = [];
    [NonCloned] private LuaTable? luaTable;
    [NonCloned] private LuaFunction? animEventEffectFunc;
    [NonCloned] private LuaFunction? animEventScreenEffectFunc;
    [NonCloned] private readonly List<int> effHandlers = [];
    [NonCloned] private LuaFunction? wanderRunFunc;
    private AnimatorCullingMode oriCullingMode;
    private int footStepGroup;
    private int gender;
    private bool soundMute;
    private bool vocalMute;
    private int wanderDestX, wanderDestY;
    private bool isMirrored;
    private float oldScaleX;

    /// <summary>The model id given to <see cref="Init"/>.</summary>
    public int Mid { get; set; }

    /// <summary>A flag for scripts; nothing native reads it.</summary>
    public bool smoothNormal { get; set; }

    /// <summary>The animator of the model's root, taken by <see cref="Init"/>.</summary>
    public Animator? MainAnimator { get; set; }

    /// <summary>The entity the model is attached to.</summary>
    public EntityController? entity { get; internal set; }

    /// <summary>Handles of the effects spawned by "effect" events (for tests).</summary>
    [LuaIgnore]
    public IReadOnlyList<int> EffectHandles => effHandlers;

    /// <summary>True once the animator was ready and its parameter names are known.</summary>
    [LuaIgnore]
    public bool IsAnimatorReady => CheckAnimatorInited();

    /// <summary>Takes the model id and the root's animator and sets the voice gender to 1; parameters work once the animator is ready.</summary>
    public void Init(int modelId)
    {
        Mid = modelId;
        MainAnimator = GetComponent<Animator>();
        _paramsKnown = false;
        gender = 1;
        ApplyQualityOnInit();
    }

    // The animator is ready once it has played a frame with its controller (active or not, so no task is needed
    // to watch it); its parameter names are then taken once.
    private bool CheckAnimatorInited()
    {
        if (_paramsKnown)
            return true;
        if (MainAnimator is not { IsDestroyed: false } a || !a.IsInitialized)
            return false;
        for (int i = 0; i < a.ParameterCount; i++)
            animatorParamList.Add(a.GetParameter(i).Name);
        _paramsKnown = true;
        return true;
    }

    /// <summary>Keeps a script table (the previous one is released); its callbacks answer "effect" and "screeneffect" events.</summary>
    public void BindLuaObj(LuaTable? table)
    {
        if (!ReferenceEquals(table, luaTable))
            luaTable?.Dispose();
        luaTable = table;
    }

    /// <summary>Plays a state from its start on the first layer that has it.</summary>
    public void PlayAnimator(string name) => Require().Play(name, -1, 0f);

    /// <summary>As <see cref="PlayAnimator"/>, showing the new pose in the same frame.</summary>
    public void PlayAnimatorNow(string name)
    {
        PlayAnimator(name);
        Require().Update(0.001f);
    }

    /// <summary>Plays a state unless layer 0 already plays it.</summary>
    public void PlayAnimatorIfNot(string name)
    {
        if (!Require().GetCurrentAnimatorStateInfo(0).IsName(name))
            PlayAnimator(name);
    }

    /// <summary>Plays a state from a normalized time (any layer).</summary>
    public void PlayAnimatorWithNTime(string name, float normalizedTime) => Require().Play(name, -1, Finite(normalizedTime, "normalizedTime"));

    // NOTE: the hash form is declared before the name form: a script's number fits both (a Lua number reads as
    // text), and the binding tries the forms of one arity in the order they are declared.

    /// <summary>Cross-fades to the state of that name hash (short or full path) over <paramref name="duration"/> seconds when the animator is active and enabled.</summary>
    public void PlayAnimatorByDuration(int nameHash, float duration)
    {
        if (MainAnimator is { IsActiveAndEnabled: true } a)
            a.CrossFadeInFixedTime(nameHash, Finite(duration, "duration"), -1, 0f);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds when the animator is active and enabled.</summary>
    public void PlayAnimatorByDuration(string name, float duration) => PlayAnimatorByDuration(name, duration, 0f);

    /// <summary>The same with a start offset in seconds.</summary>
    public void PlayAnimatorByDuration(string name, float duration, float startOffset)
    {
        if (MainAnimator is { IsActiveAndEnabled: true } a)
            a.CrossFadeInFixedTime(name, Finite(duration, "duration"), -1, Finite(startOffset, "startOffset"));
    }

    /// <summary>Sets the trigger parameter <paramref name="cond"/>.</summary>
    public void PlayAnimatorByCondition(string cond)
    {
        if (HasParam(cond))
            MainAnimator!.SetTrigger(cond);
    }

    /// <summary>Normalized time of layer 0's state.</summary>
    public float GetCurStateTime() => Require().GetCurrentAnimatorStateInfo(0).NormalizedTime;

    /// <summary>Full-path hash of layer 0's state.</summary>
    public int GetCurStateNamehash() => Require().GetCurrentAnimatorStateInfo(0).FullPathHash;

    /// <summary>Length in seconds of layer 0's state when it is <paramref name="name"/>, else 0.</summary>
    public float GetAnimationLength(string name)
    {
        AnimatorStateInfo info = Require().GetCurrentAnimatorStateInfo(0);
        return info.IsName(name) ? info.Length : 0f;
    }

    /// <summary>Saves the culling mode, then animates always.</summary>
    public void SetAnimatorNoCulling()
    {
        oriCullingMode = Require().CullingMode;
        MainAnimator!.CullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    /// <summary>Puts the saved culling mode back when it differs.</summary>
    public void ResetCullingMode()
    {
        if (Require().CullingMode != oriCullingMode)
            MainAnimator!.CullingMode = oriCullingMode;
    }

    /// <summary>Animator speed 0.</summary>
    public void PauseOn()
    {
        if (MainAnimator != null)
            MainAnimator.Speed = 0f;
    }

    /// <summary>Animator speed 1.</summary>
    public void PauseOff()
    {
        if (MainAnimator != null)
            MainAnimator.Speed = 1f;
    }

    /// <summary>True when the ready animator's controller has the parameter.</summary>
    public bool HasParam(string param) => MainAnimator != null && !MainAnimator.IsDestroyed && CheckAnimatorInited() && animatorParamList.Contains(param);

    public bool SetFloatParam(string param, float value)
    {
        if (!HasParam(param))
            return false;
        MainAnimator!.SetFloat(param, Finite(value, "value"));
        return true;
    }

    public bool SetBoolParam(string param, bool value)
    {
        if (!HasParam(param))
            return false;
        MainAnimator!.SetBool(param, value);
        return true;
    }

    public bool SetIntParam(string param, int value)
    {
        if (!HasParam(param))
            return false;
        MainAnimator!.SetInteger(param, value);
        return true;
    }

    public float GetFloatParam(string param) => HasParam(param) ? MainAnimator!.GetFloat(param) : 0f;
    public bool GetBoolParam(string param) => HasParam(param) && MainAnimator!.GetBool(param);
    public int GetIntParam(string param) => HasParam(param) ? MainAnimator!.GetInteger(param) : 0;

    public void SetModelMute(bool soundIsMute, bool vocalIsMute)
    {
        soundMute = soundIsMute;
        vocalMute = vocalIsMute;
    }

    public void SetVoiceGender(int value)
    {
        if (value >= 0)
            gender = value;
    }

    public void SetFootStepGroup(int groupId) => footStepGroup = groupId;

    /// <summary>Stores the wander target and the function the "startwander" event calls (the previous function is released).</summary>
    public void WaitForWanderStart(int targetX, int targetY, LuaFunction? runFunc)
    {
        wanderDestX = targetX;
        wanderDestY = targetY;
        if (!ReferenceEquals(runFunc, wanderRunFunc))
            wanderRunFunc?.Dispose();
        wanderRunFunc = runFunc;
    }

    /// <summary>Mirrors the model on x once (a second call leaves it mirrored once).</summary>
    public void MirrorModel()
    {
        ResetMirror();
        var s = Transform.LocalScale;
        oldScaleX = s.X;
        Transform.LocalScale = s with { X = -s.X };
        isMirrored = true;
    }

    /// <summary>Undoes <see cref="MirrorModel"/>.</summary>
    public void ResetMirror()
    {
        if (!isMirrored)
            return;
        Transform.LocalScale = Transform.LocalScale with { X = oldScaleX };
        isMirrored = false;
    }

    /// <summary>Turns the head toward <paramref name="target"/> (a <see cref="HeadLook"/> on the root, added when missing); none does nothing.</summary>
    public void SetAnimatorLookAt(Transform? target)
    {
        if (target == null)
            return;
        HeadLook look = GetComponent<HeadLook>() ?? SceneObject.AddComponent<HeadLook>();
        look.SetLookAt(target);
    }

    /// <summary>Turns the head back; the look component then switches itself off.</summary>
    public void CancelAnimatorLookAt() => GetComponent<HeadLook>()?.CancelLookAt();

    /// <summary>Looks at the main camera when there is one.</summary>
    public void SetAnimatorLookAtCamera()
    {
        if ((CameraSystem.CameraManager.GetMainCamera() ?? Gorsel.Engine.Rendering.Camera.Main) is { } camera)
            SetAnimatorLookAt(camera.Transform);
    }

    /// <summary>Wraps the animator's controller in a new override controller "runtimeController" and plays that, so clips can be swapped in.</summary>
    public void AnimatorToOverride()
    {
        Animator a = Require();
        a.RuntimeAnimatorController = new AnimatorOverrideController("runtimeController", a.RuntimeAnimatorController);
    }

    /// <summary>
    /// On: the root's <see cref="IKLookAt"/> (added when missing) looks at <paramref name="target"/> and is switched
    /// on; off: an existing one is switched off.
    /// </summary>
    public void EnableIKLookAt(bool enable, Transform? target)
    {
        if (enable)
        {
            IKLookAt look = GetComponent<IKLookAt>() ?? SceneObject.AddComponent<IKLookAt>();
            look.lookTarget = target;
            look.Enabled = true;
        }
        else if (GetComponent<IKLookAt>() is { } look)
        {
            look.Enabled = false;
        }
    }

    /// <summary>Camera animations of models are not played here: nothing happens and the callback is released unused.</summary>
    public void PlayCamera(string cameraPath, LuaFunction? endCallbackAction) => endCallbackAction?.Dispose();

    /// <summary>Nothing (see <see cref="PlayCamera"/>).</summary>
    public void StopCamera(float stopTime)
    {
    }

    /// <summary>
    /// Shows another model's skin on this one: the objects of this model's active skinned renderers are destroyed,
    /// and each active skinned renderer of <paramref name="otherModel"/> is cloned (its own object only) under this
    /// root with its local placement, on the "Preview" layer, without root bone, its bones moved onto this model's
    /// bones of the same names so it follows this skeleton (bones with no namesake stay where they were); the
    /// animator is rebound after each clone.
    /// </summary>
    public void CopyModelFromOtherModel(ModelAux? otherModel)
    {
        if (otherModel == null || otherModel.IsDestroyed)
            throw new ArgumentNullException(nameof(otherModel), $"ModelAux: model {Mid} was given no model to copy from.");
        if (ReferenceEquals(otherModel, this))
            return;
        var own = new List<SkinnedMeshRenderer>();
        SceneObject.GetComponentsInChildren(false, own);
        for (int i = 0; i < own.Count; i++)
            SceneObject.Destroy(own[i].SceneObject);
        var theirs = new List<SkinnedMeshRenderer>();
        otherModel.SceneObject.GetComponentsInChildren(false, theirs);
        for (int i = 0; i < theirs.Count; i++)
        {
            SkinnedMeshRenderer source = theirs[i];
            SceneObject clone = SceneObject.Instantiate(source.SceneObject, Transform, false);
            // Only the renderer's own object is wanted.
            for (int c = clone.Transform.ChildCount - 1; c >= 0; c--)
                SceneObject.DestroyImmediate(clone.Transform.GetChild(c).SceneObject);
            clone.Layer = Framework.GameConfig.PreviewLayer;
            if (clone.GetComponent<SkinnedMeshRenderer>() is { } renderer)
            {
                renderer.RootBone = null;
                renderer.RemapBones(Transform);
            }
            RebindAnim();
        }
    }

    /// <summary>Rebinds the root's animator to the objects as they are now.</summary>
    public void RebindAnim()
    {
        if (GetComponent<Animator>() is { } a)
            a.Rebind();
    }

    /// <summary>Called by <see cref="EntityController.InitModelAfterLoaded"/>.</summary>
    [LuaIgnore]
    public void InitAfterLoaded(EntityController controller) => entity = controller;

    private Animator Require() =>
        MainAnimator is { IsDestroyed: false } a ? a : throw new InvalidOperationException($"ModelAux: model {Mid} has no animator.");

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"ModelAux: {name} must be a finite number.");

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        for (int i = 0; i < effHandlers.Count; i++)
            EffectSystem.EffectFactory.ReleaseEffect(effHandlers[i]);
        effHandlers.Clear();
        luaTable?.Dispose();
        luaTable = null;
        animEventEffectFunc?.Dispose();
        animEventEffectFunc = null;
        animEventScreenEffectFunc?.Dispose();
        animEventScreenEffectFunc = null;
        wanderRunFunc?.Dispose();
        wanderRunFunc = null;
        if (alphaFadeSeq != null)
        {
            KillFade();
            RevertMaterialTransparency();
        }
        if (isMatInstanced)
            DestroyMaterialCopies();
        LoaderFactory.ReleaseLoader(fakeShadowLoader);
        fakeShadowLoader = null;
        // The material loaders and the smoothed meshes are the model's own: they go with it.
        ReleaseMaterialLoaders();
        DestroySmoothedMeshes();
    }

    // Copies of shared materials ("... (Instance)") on the model's renderers, also ones a renderer does not own.
    private void DestroyMaterialCopies()
    {
        CollectRenderers(includeInactive: true);
        for (int r = 0; r < _renderers.Count; r++)
        {
            Renderer renderer = _renderers[r];
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                if (renderer.GetSharedMaterial(i) is { IsDestroyed: false } m && m.Name.Contains("Instance", StringComparison.Ordinal))
                    EngineObject.DestroyImmediate(m);
            }
        }
    }
}
