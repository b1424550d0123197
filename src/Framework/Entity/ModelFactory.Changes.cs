using System.Numerics;
using Brisle;
using Framework.Render;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

// Whole-model replacement, many parts at once, the helper components and the base object (a stand under
// the model's "Bone_Base" node) of the models by id.
public static partial class ModelFactory
{
    private static readonly Dictionary<int, ObjectLoader> BaseLoaderDict = [];
    private static readonly Dictionary<int, SceneObject> BaseObjectDict = [];
    // The model's local height before its first raised base: every base raises it from there.
    private static readonly Dictionary<int, float> s_baseFreeHeight = [];

    private static void ForgetBases()
    {
        BaseLoaderDict.Clear();
        BaseObjectDict.Clear();
        s_baseFreeHeight.Clear();
    }

    /// <summary>
    /// Replaces the whole model under its id from a table as for <see cref="CreateModelAll(LuaTable, LuaFunction?, bool, int)"/>: a built model
    /// keeps its object and component (the new children move onto it); one still loading starts over with the
    /// new paths in its mode, its first creation callback dropped. The callback takes no arguments.
    /// </summary>
    public static void ReplaceModelAll(int modelId, LuaTable table, LuaFunction? callback)
    {
        var (avatar, animator, parts) = ReadModelTable(table, "ReplaceModelAll");
        if (!s_models.TryGetValue(modelId, out var state))
        {
            callback?.Dispose();
            return;
        }
        if (state.Obj is { IsDestroyed: false })
        {
            // A refused replacement never calls back: its function is released now.
            if (avatar.Length == 0 || state.IsDisposed)
                callback?.Dispose();
            else
                state.ReplaceModel(avatar, animator, parts, AnimationFactory.OnceAction(callback));
            return;
        }
        Action? done = AnimationFactory.OnceAction(callback);
        LoaderMode mode = state.Mode;
        bool show = state.ShowOnLoaded;
        state.DoDispose();
        var fresh = new ModelLoadState(modelId, avatar, animator, parts);
        s_models[modelId] = fresh;
        fresh.LoadModel(mode, done == null ? null : _ => done(), show);
    }

    /// <summary>
    /// Changes parts, controller and avatar from a flat table ("bodyPart1" to "bodyPart10", "animator",
    /// "avatar"); parts the table leaves out are removed once the new ones are attached, then the callback
    /// (no arguments) runs. <paramref name="allReplace"/> has no effect.
    /// </summary>
    public static void ChangeModelParts(int modelId, LuaTable table, bool allReplace, LuaFunction? callback, int mode)
    {
        ArgumentNullException.ThrowIfNull(table);
        var map = new Dictionary<string, string>();
        foreach (string key in s_partNames)
            AddIfText(map, table, key);
        AddIfText(map, table, "animator");
        AddIfText(map, table, "avatar");
        table.Dispose();
        if (!s_models.TryGetValue(modelId, out var state))
        {
            callback?.Dispose();
            return;
        }
        state.ChangeAllParts(map, AnimationFactory.OnceAction(callback), ToMode(mode));
    }

    private static void AddIfText(Dictionary<string, string> map, LuaTable table, string key)
    {
        if (table[key] is string { Length: > 0 } value)
            map[key] = value;
    }

    /// <summary>Gets or adds the model's turning component (1 second delay, -20 degrees a second), or none.</summary>
    public static AutoRotate? AddAutoRotateComponent(int modelId)
    {
        if (GetModelObject(modelId) is not { IsDestroyed: false } obj)
            return null;
        AutoRotate rotate = obj.GetComponent<AutoRotate>() ?? obj.AddComponent<AutoRotate>();
        rotate.DelayTime = 1f;
        rotate.Speed = -20f;
        return rotate;
    }

    /// <summary>Gets or adds the model's extra-material component, or none.</summary>
    public static AddMatrerialCom? AddMaterialComponent(int modelId) =>
        GetModelObject(modelId) is { IsDestroyed: false } obj ? obj.GetComponent<AddMatrerialCom>() ?? obj.AddComponent<AddMatrerialCom>() : null;

    /// <summary>Re-applies the quality flags to every built model.</summary>
    public static void ApplyModelGameQuality()
    {
        foreach (ModelLoadState state in s_models.Values)
        {
            if (state.Obj is { IsDestroyed: false } obj && obj.GetComponent<ModelAux>() is { } aux)
                aux.ApplyGameQuality();
        }
    }

    /// <summary>As <see cref="AddBaseModelWithParam"/> at the node's origin, unscaled, unturned, without height.</summary>
    public static void AddBaseModel(int modelId, string basePath, LuaFunction? callback) =>
        AddBaseModelWithParam(modelId, basePath, 0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, callback);

    /// <summary>
    /// Loads the base template at <paramref name="basePath"/> and puts a clone under the model's "Bone_Base" child
    /// (placed, turned about y and scaled as given, on the model's layer), replacing an earlier base; a non-zero
    /// <paramref name="baseHeight"/> sets the model's local height to its height without a base plus its local
    /// scale y × the height. The callback gets the model id; nothing when the model is not built or the load fails.
    /// </summary>
    public static void AddBaseModelWithParam(int modelId, string basePath, float posX, float posY, float posZ, float scaleX, float scaleY, float scaleZ,
        float yRotate, float baseHeight, LuaFunction? callback)
    {
        Vector3 position = EntityController.Checked(posX, posY, posZ, "AddBaseModelWithParam");
        Vector3 scale = EntityController.Checked(scaleX, scaleY, scaleZ, "AddBaseModelWithParam");
        if (!float.IsFinite(yRotate) || !float.IsFinite(baseHeight))
            throw new ArgumentOutOfRangeException(nameof(baseHeight), "ModelFactory.AddBaseModelWithParam: a turn and a height are finite numbers.");
        if (GetModelObject(modelId) is not { IsDestroyed: false } || string.IsNullOrEmpty(basePath))
        {
            callback?.Dispose();
            return;
        }
        if (BaseLoaderDict.Remove(modelId, out ObjectLoader? previous))
            LoaderFactory.ReleaseLoader(previous);
        Action<int>? done = Once(callback);
        ObjectLoader? issued = null;
        issued = LoaderFactory.LoadObject(basePath, LoaderMode.Async, (ok, loader) =>
        {
            // A superseded or released base load is not this model's any more (one finishing inside the request is).
            if (issued == null)
                BaseLoaderDict[modelId] = (ObjectLoader)loader;
            else if (!BaseLoaderDict.TryGetValue(modelId, out ObjectLoader? current) || !ReferenceEquals(current, loader))
            {
                callback?.Dispose();
                return;
            }
            if (!ok)
            {
                callback?.Dispose();
                return;
            }
            if (GetModelObject(modelId) is not { IsDestroyed: false } model)
            {
                BaseLoaderDict.Remove(modelId);
                LoaderFactory.ReleaseLoader(loader);
                callback?.Dispose();
                return;
            }
            PlaceBase(modelId, model, (ObjectLoader)loader, position, yRotate, scale);
            if (baseHeight != 0f)
            {
                if (!s_baseFreeHeight.TryGetValue(modelId, out float free))
                    s_baseFreeHeight[modelId] = free = model.Transform.LocalPosition.Y;
                Vector3 p = model.Transform.LocalPosition;
                model.Transform.LocalPosition = p with { Y = free + model.Transform.LocalScale.Y * baseHeight };
            }
            done?.Invoke(modelId);
        });
        if (!issued.IsCompleted || BaseLoaderDict.ContainsKey(modelId))
            BaseLoaderDict[modelId] = issued;
    }

    private static void PlaceBase(int modelId, SceneObject model, ObjectLoader loader, Vector3 position, float yRotate, Vector3 scale)
    {
        if (model.Transform.Find("Bone_Base") is not { } node || !ReferenceEquals(node.Parent, model.Transform))
            return;
        if (BaseObjectDict.Remove(modelId, out SceneObject? old) && !old.IsDestroyed)
            SceneObject.DestroyImmediate(old);
        if (loader.GetClone(node) is not { } clone)
            return;
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalEulerAngles = new Vector3(0f, yRotate, 0f);
        clone.Transform.LocalScale = scale;
        SetLayerRecursively(clone, model.Layer);
        BaseObjectDict[modelId] = clone;
    }

    /// <summary>Removes the base object and releases its loader; a model raised for it goes back to its height without a base.</summary>
    public static void DelBaseModel(int modelId)
    {
        if (BaseObjectDict.Remove(modelId, out SceneObject? obj) && !obj.IsDestroyed)
            SceneObject.DestroyImmediate(obj);
        if (BaseLoaderDict.Remove(modelId, out ObjectLoader? loader))
            LoaderFactory.ReleaseLoader(loader);
        if (s_baseFreeHeight.Remove(modelId, out float free) && GetModelObject(modelId) is { IsDestroyed: false } model)
            model.Transform.LocalPosition = model.Transform.LocalPosition with { Y = free };
    }

    /// <summary>The base object, or none.</summary>
    public static SceneObject? GetBaseGO(int modelId) => BaseObjectDict.TryGetValue(modelId, out SceneObject? obj) && !obj.IsDestroyed ? obj : null;

    // At the model's release: the base object goes with the model object.
    private static void ReleaseBase(int modelId)
    {
        if (BaseLoaderDict.Remove(modelId, out ObjectLoader? loader))
            LoaderFactory.ReleaseLoader(loader);
        BaseObjectDict.Remove(modelId);
        s_baseFreeHeight.Remove(modelId);
    }
}
