using System.Numerics;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// A whole-body offset animation of an entity's model: an animated node "AnimationOffsetRoot" under the entity,
/// driven by its own animator through a fixed override controller, takes the model as its child while an offset
/// plays (<see cref="StartAnimationOffset"/>) and gives it back with its rotation from before and a zero local
/// position (<see cref="StopAnimationOffset"/>). Offset clips stay cached in <see cref="AnimationFactory"/>; the
/// controller's loader is released when the component goes. Main thread.
/// </summary>
[LuaBind]
public sealed class AnimationOffsetAux : Component
{
    [NonCloned] private SceneObject? animationNode;
    [NonCloned] private Animator? anim;
    [NonCloned] private EntityController? parentController;
    [NonCloned] private Transform? modelTransform;
    [NonCloned] private FileLoader? _controllerLoader;
    [NonCloned] private bool inOffset;
    [NonCloned] private Quaternion oldRotation = Quaternion.Identity;

    /// <summary>The override controller of the node.</summary>
    public string AnimatorControllerPath { get; set; } = "Animators/Special/BattleOffsetOverride.overrideController";

    /// <summary>The node's state that plays the offset clip.</summary>
    public string OffsetStateName { get; set; } = "OffsetAnim";

    /// <summary>The placeholder clip of the override controller that the offset clip replaces.</summary>
    public string DefaultAnimateName { get; set; } = "OffsetDummy";

    /// <summary>True from <see cref="StartAnimationOffset"/> to <see cref="StopAnimationOffset"/>.</summary>
    [LuaIgnore]
    public bool InOffset => inOffset;

    /// <summary>The node the model hangs from during an offset, once made.</summary>
    [LuaIgnore]
    public SceneObject? AnimationNode => animationNode;

    /// <summary>
    /// Makes the node (once: an animator whose override controller loads asynchronously), puts it under the
    /// entity's object with no offset and remembers the entity's model; nothing without a controller.
    /// </summary>
    public void InitAnimationOffsetNode(EntityController? entityController)
    {
        if (entityController == null || entityController.IsDestroyed)
            return;
        parentController = entityController;
        if (animationNode == null || animationNode.IsDestroyed)
        {
            animationNode = new SceneObject("AnimationOffsetRoot");
            anim = animationNode.GetComponent<Animator>() ?? animationNode.AddComponent<Animator>();
            LoaderFactory.ReleaseLoader(_controllerLoader);
            _controllerLoader = LoaderFactory.LoadFile(AnimatorControllerPath, LoaderMode.Async, OnControllerLoaded);
        }
        animationNode.Transform.SetParent(entityController.Transform, false);
        animationNode.Transform.LocalPosition = Vector3.Zero;
        animationNode.Transform.LocalRotation = Quaternion.Identity;
        FindModel();
    }

    private void OnControllerLoaded(bool isOk, BaseLoader loader)
    {
        if (anim == null || anim.IsDestroyed || !ReferenceEquals(loader, _controllerLoader))
            return;
        anim.RuntimeAnimatorController = isOk ? (loader as FileLoader)?.Asset as AnimatorOverrideController : null;
    }

    private void FindModel()
    {
        if (parentController?.GetModelAux() is { } aux)
            modelTransform = aux.Transform;
    }

    /// <summary>Hangs the model under the node and plays the clip file <paramref name="clipUrl"/> there once it has loaded; nothing before the node exists.</summary>
    public void StartAnimationOffset(string clipUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(clipUrl);
        if (animationNode == null || animationNode.IsDestroyed || parentController == null || parentController.IsDestroyed)
            return;
        if (modelTransform == null || modelTransform.IsDestroyed)
            FindModel();
        if (modelTransform is { IsDestroyed: false } model)
        {
            model.SetParent(animationNode.Transform, true);
            oldRotation = model.LocalRotation;
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = oldRotation;
        }
        inOffset = true;
        AnimationFactory.GetAnimateClip(clipUrl, LoaderMode.Async, OnClipLoaded);
    }

    private void OnClipLoaded(AnimationClip clip)
    {
        if (IsDestroyed || anim == null || anim.IsDestroyed || !inOffset || anim.RuntimeAnimatorController is not AnimatorOverrideController overrides)
            return;
        overrides[DefaultAnimateName] = clip;
        anim.Enabled = true;
        anim.CrossFadeInFixedTime(OffsetStateName, 0.1f, -1, 0f);
    }

    /// <summary>Stops the offset and gives the model back to the entity with its earlier rotation and a zero local position.</summary>
    public void StopAnimationOffset()
    {
        inOffset = false;
        if (anim is { IsDestroyed: false })
            anim.Enabled = false;
        if (modelTransform is { IsDestroyed: false } model && parentController is { IsDestroyed: false } entity)
        {
            model.SetParent(entity.Transform, true);
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = oldRotation;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        LoaderFactory.ReleaseLoader(_controllerLoader);
        _controllerLoader = null;
    }
}
