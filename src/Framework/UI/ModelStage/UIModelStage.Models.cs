using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Entity;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

// The models a stage holds: adding, placing, moving and animating them by model id and anchor number.
public partial class UIModelStage
{
    /// <summary>
    /// Asks the model factory for a composite model (table {avatar, animator, parts}) and returns its id at once; once
    /// built it joins the stage under anchor 0 (or "ModelRoot") and <paramref name="callback"/>(id) runs.
    /// <paramref name="loadMode"/>: 0 async, 1 sync.
    /// </summary>
    public int AddModel(LuaTable luaPartPaths, LuaFunction? callback, bool showOnLoaded, int loadMode)
    {
        ArgumentNullException.ThrowIfNull(luaPartPaths);
        int pending = 0;
        int id = ModelFactory.CreateModelAll(luaPartPaths, showOnLoaded, loadMode, built =>
        {
            pending = built;
            OnModelBuilt(built, callback);
        });
        // A model built synchronously has joined already; any other waits for its callback.
        if (pending != id)
            pendingModels.Add(id);
        return id;
    }

    /// <summary>Forgets the model if the stage holds it, then releases it in the model factory in any case.</summary>
    public void DelModel(int modelID)
    {
        models.Remove(modelID);
        pendingModels.Remove(modelID);
        ModelFactory.ReleaseModel(modelID);
    }

    /// <summary>Shows or hides a held model; hiding pauses its running tweens.</summary>
    public void VisibleModel(int modelID, bool visible)
    {
        if (HeldModel(modelID) is not { } model)
            return;
        if (!visible)
            Tweens.PauseById(model.Transform);
        model.SetActive(visible);
    }

    /// <summary>Places a held model at once under anchor <paramref name="idx"/> (or "ModelRoot" without it): local position (x, y, 0), yaw <paramref name="rotate"/>, uniform scale.</summary>
    public void ModelJumpTo(int modelID, int idx, float x, float y, float rotate, float scale)
    {
        if (HeldModel(modelID) is not { } model)
            return;
        Transform? parent = modelAnchors.TryGetValue(idx, out Transform? anchor) ? anchor : modelRoot;
        if (parent != null)
        {
            model.Transform.SetParent(parent, false);
            ModelFactory.SetLayerRecursively(model, parent.SceneObject.Layer);
        }
        Transform t = model.Transform;
        t.LocalPosition = new Vector3(x, y, 0f);
        t.LocalScale = new Vector3(scale, scale, scale);
        t.LocalRotation = Euler.ToQuaternion(new Vector3(0f, rotate, 0f));
    }

    /// <summary>Tweens a held model's local position to (x, y, 0) over <paramref name="duration"/> seconds.</summary>
    public void ModelMoveTo(int modelID, float x, float y, float duration)
    {
        if (HeldModel(modelID) is { } model)
            Tweens.LocalMove(model.Transform, new Vector3(x, y, 0f), duration).SetId(model.Transform);
    }

    /// <summary>Tweens a held model's local rotation to yaw <paramref name="rotation"/> degrees over <paramref name="duration"/> seconds.</summary>
    public void ModelRotateTo(int modelID, int rotation, float duration)
    {
        if (HeldModel(modelID) is { } model)
            Tweens.Rotate(model.Transform, new Vector3(0f, rotation, 0f), duration, local: true).SetId(model.Transform);
    }

    /// <summary>Tweens a held model's uniform scale over <paramref name="duration"/> seconds.</summary>
    public void ModelScaleTo(int modelID, float scale, float duration)
    {
        if (HeldModel(modelID) is { } model)
            Tweens.Scale(model.Transform, scale, duration).SetId(model.Transform);
    }

    /// <summary>Cross-fades the first animator on an active object at or below the anchor to a state, over a normalised transition time.</summary>
    public void PlayAnchorModelAnimator(int anchorIdx, string name, float druation)
    {
        if (!modelAnchors.TryGetValue(anchorIdx, out Transform? anchor) || string.IsNullOrEmpty(name))
            return;
        if (anchor.SceneObject.GetComponentInChildren<Animator>() is not { } animator)
            return;
        float length = animator.LayerCount > 0 ? animator.GetCurrentAnimatorStateInfo(0).Length : 0f;
        animator.CrossFadeInFixedTime(name, druation * length);
    }

    /// <summary>Switches tone mapping on the first model component below the anchor.</summary>
    public void SetAnchorTonemapping(int anchorIdx, bool isOn) => GetAnchorModelAux(anchorIdx)?.SetTonemapping(isOn);

    /// <summary>The first model component below the anchor, or none.</summary>
    public ModelAux? GetAnchorModelAux(int anchorIdx) =>
        modelAnchors.TryGetValue(anchorIdx, out Transform? anchor) ? anchor.SceneObject.GetComponentInChildren<ModelAux>(true) : null;

    /// <summary>Plays a state on the animator of the stage child at <paramref name="nodePath"/>; nothing when either is missing.</summary>
    public void PlayGameObjectAnimator(string nodePath, string animName)
    {
        if (string.IsNullOrEmpty(nodePath) || string.IsNullOrEmpty(animName))
            return;
        if (Transform.Find(nodePath)?.SceneObject.GetComponent<Animator>() is { } animator)
            animator.Play(animName);
    }

    private SceneObject? HeldModel(int modelID) =>
        models.TryGetValue(modelID, out SceneObject? model) && !model.IsDestroyed ? model : null;

    private void OnModelBuilt(int id, LuaFunction? callback)
    {
        try
        {
            pendingModels.Remove(id);
            if (destroyed || IsDestroyed)
            {
                // The stage went while the model loaded: nobody holds it now.
                ModelFactory.ReleaseModel(id);
                return;
            }
            if (ModelFactory.GetModelObject(id) is not { } obj)
                return;
            models[id] = obj;
            ModelJumpTo(id, 0, 0f, 0f, 0f, 1f);
            if (callback != null)
                ScriptCall.Call(callback, $"UI: model stage {ID}: model {id}", id);
        }
        finally
        {
            callback?.Dispose();
        }
    }
}
