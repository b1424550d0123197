using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// The registry of composite models by id: scripts ask for a model (avatar, controller, up to ten parts) and
/// get its id at once; the model is built when its files have loaded (<see cref="ModelLoadState"/>). Ids start
/// at 1, grow by one and are never handed out again, not even after a release or a game reset. Scripts read
/// and write the registry and the part keys as tables (a copy each way). Main thread.
/// </summary>
[LuaBind]
public static partial class ModelFactory
{
    private const string Area = "ENTITY";

    static ModelFactory()
    {
        // Tests start fresh; a game reset keeps the counter (ids are never reused in a process).
        ResetRegistry.Register("ModelFactory.registry", static () =>
        {
            s_models.Clear();
            s_partNames = [.. DefaultPartNames];
            modelIdIndex = 0;
            ForgetBases();
        });
    }

    private static readonly Dictionary<int, ModelLoadState> s_models = [];
    private static readonly string[] DefaultPartNames = ["bodyPart1", "bodyPart2", "bodyPart3", "bodyPart4", "bodyPart5", "bodyPart6", "bodyPart7", "bodyPart8", "bodyPart9", "bodyPart10"];
    private static List<string> s_partNames = [.. DefaultPartNames];
    private static int modelIdIndex;

    /// <summary>
    /// The models by id. Scripts get a table {id = state} and may set one: the registry then holds exactly its
    /// entries, and a model left out of it is released (nothing could release it any more).
    /// </summary>
    public static IReadOnlyDictionary<int, ModelLoadState> ModelDict
    {
        get => s_models;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(ModelDict));
            if (ReferenceEquals(value, s_models))
                return;
            var kept = new HashSet<ModelLoadState>(ReferenceEqualityComparer.Instance);
            foreach ((int id, ModelLoadState state) in value)
                kept.Add(state ?? throw new ArgumentException($"ModelFactory.ModelDict: id {id} has no model state.", nameof(value)));
            var dropped = new List<(int Id, ModelLoadState State)>();
            foreach ((int id, ModelLoadState state) in s_models)
            {
                if (!kept.Contains(state))
                    dropped.Add((id, state));
            }
            s_models.Clear();
            foreach ((int id, ModelLoadState state) in value)
                s_models[id] = state;
            foreach ((int id, ModelLoadState state) in dropped)
            {
                if (!s_models.ContainsKey(id))
                    ReleaseBase(id);
                state.DoDispose();
            }
        }
    }

    /// <summary>
    /// The part keys read from script tables, in order ("bodyPart1" to "bodyPart10" at start). Scripts get a copy
    /// and may set a list of keys (none empty), which later creations and replacements read.
    /// </summary>
    public static List<string> BodyPartNames
    {
        get => [.. s_partNames];
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(BodyPartNames));
            for (int i = 0; i < value.Count; i++)
            {
                if (string.IsNullOrEmpty(value[i]))
                    throw new ArgumentException($"ModelFactory.BodyPartNames: key #{i + 1} is empty.", nameof(value));
            }
            s_partNames = [.. value];
        }
    }

    /// <summary>
    /// Creates a model from a table {avatar = path, animator = path, parts = {bodyPart1 = path, ...}} (values
    /// that are not non-empty strings count as absent) and returns its id; the callback gets the id once the
    /// model is built (before this returns in Sync mode, or in Async mode when every file is loaded already).
    /// </summary>
    public static int CreateModelAll(LuaTable table, LuaFunction? callback, bool showOnLoaded, int mode) =>
        CreateModelAll(table, showOnLoaded, mode, Once(callback));

    /// <summary>As <see cref="CreateModelAll(LuaTable, LuaFunction?, bool, int)"/>, with a native callback (model stages).</summary>
    internal static int CreateModelAll(LuaTable table, bool showOnLoaded, int mode, Action<int>? callback)
    {
        var (avatar, animator, parts) = ReadModelTable(table, "CreateModelAll");
        return Create(avatar, animator, parts, callback, showOnLoaded, ToMode(mode));
    }

    // {avatar = path, animator = path, parts = {bodyPart1 = path, ...}}: values that are not non-empty strings
    // count as absent, a "parts" value that is not a table gives no parts. The table is released.
    private static (string Avatar, string Animator, Dictionary<string, string> Parts) ReadModelTable(LuaTable table, string member)
    {
        ArgumentNullException.ThrowIfNull(table, member);
        var parts = new Dictionary<string, string>();
        if (table["parts"] is LuaTable partTable)
        {
            foreach (string key in s_partNames)
            {
                if (partTable[key] is string { Length: > 0 } path)
                    parts[key] = path;
            }
            partTable.Dispose();
        }
        string avatar = table["avatar"] is string { Length: > 0 } a ? a : "";
        string animator = table["animator"] is string { Length: > 0 } c ? c : "";
        table.Dispose();
        return (avatar, animator, parts);
    }

    private static LoaderMode ToMode(int mode) => mode == (int)LoaderMode.Sync ? LoaderMode.Sync : LoaderMode.Async;

    /// <summary>As the script form, with a native callback (the table is read and released at once).</summary>
    [LuaIgnore]
    public static int CreateModelFromTable(LuaTable table, Action<int>? callback, bool showOnLoaded, LoaderMode mode)
    {
        var (avatar, animator, parts) = ReadModelTable(table, "CreateModelFromTable");
        return Create(avatar, animator, parts, callback, showOnLoaded, mode);
    }

    /// <summary>Creates a model from paths with a native callback, shown or hidden when built.</summary>
    [LuaIgnore]
    public static int CreateModelFromPaths(string avatarPath, string animPath, IReadOnlyDictionary<string, string> partPaths, Action<int>? callback, bool showOnLoaded, LoaderMode mode) =>
        Create(avatarPath, animPath, partPaths, callback, showOnLoaded, mode);

    /// <summary>Creates a model in Sync mode, shown, without callback.</summary>
    [LuaIgnore]
    public static int CreateModel(string avatarPath, string animPath, IReadOnlyDictionary<string, string> partPaths) =>
        Create(avatarPath, animPath, partPaths, null, true, LoaderMode.Sync);

    /// <summary>Creates a model in Async mode, shown.</summary>
    [LuaIgnore]
    public static int CreateModelAsync(string avatarPath, string animPath, IReadOnlyDictionary<string, string> partPaths, Action<int>? callback) =>
        Create(avatarPath, animPath, partPaths, callback, true, LoaderMode.Async);

    private static int Create(string avatar, string animator, IReadOnlyDictionary<string, string> parts, Action<int>? callback, bool show, LoaderMode mode)
    {
        int id = ++modelIdIndex;
        var state = new ModelLoadState(id, avatar, animator, parts);
        s_models[id] = state;
        state.LoadModel(mode, callback, show);
        return id;
    }

    /// <summary>Releases a model: its object and every loader; unknown ids are ignored.</summary>
    public static void ReleaseModel(int modelId)
    {
        if (s_models.Remove(modelId, out var state))
        {
            ReleaseBase(modelId);
            state.DoDispose();
        }
    }

    /// <summary>The model object, or none (unknown id, or not built yet).</summary>
    public static SceneObject? GetModelObject(int modelId) => s_models.TryGetValue(modelId, out var s) ? s.Obj : null;

    /// <summary>The model's component, or none.</summary>
    public static ModelAux? GetModelAux(int modelId) => GetModelObject(modelId)?.GetComponent<ModelAux>();

    /// <summary>The state of a model, or none.</summary>
    [LuaIgnore]
    public static ModelLoadState? GetModelLoadState(int modelId) => s_models.GetValueOrDefault(modelId);

    /// <summary>
    /// Changes one part in Async mode: "avatar" changes the avatar to the template at the path (".prefab"
    /// added), "animator" changes the controller, any other key the part of that key (the callback gets the key
    /// once it is attached).
    /// </summary>
    public static void AddModelPartWithCallback(int modelId, string partType, string path, LuaFunction? callback)
    {
        if (!s_models.TryGetValue(modelId, out var state) || string.IsNullOrEmpty(partType))
        {
            callback?.Dispose();
            return;
        }
        if (partType is "animator" or "avatar")
        {
            callback?.Dispose();
            if (partType == "animator")
                state.ChangeAnimator(path, LoaderMode.Async);
            else if (!string.IsNullOrEmpty(path))
                state.ChangeAvatar(path + ".prefab", LoaderMode.Async);
            return;
        }
        Action<string>? done = null;
        if (callback != null)
        {
            done = key => ScriptCall.CallOnce(callback, Area, key);
        }
        if (!state.AddPart(partType, path, done, LoaderMode.Async) && done == null)
            return;
    }

    /// <summary>As <see cref="AddModelPartWithCallback"/> without callback.</summary>
    public static void AddModelPart(int modelId, string partType, string path) => AddModelPartWithCallback(modelId, partType, path, null);

    /// <summary>The objects a part put on the model (its clone first, then its skinned-mesh objects), or none.</summary>
    public static List<SceneObject>? GetModelPartNodes(int modelId, string partType) =>
        s_models.TryGetValue(modelId, out var state) ? state.GetPartNodes(partType) : null;

    /// <summary>Removes a part.</summary>
    public static void DelModelPart(int modelId, string partType)
    {
        if (s_models.TryGetValue(modelId, out var state))
            state.DelPart(partType);
    }

    /// <summary>Scales a part's skin relative to its bones (calls compound).</summary>
    public static void ScaleModelPart(int modelId, string partType, float scale)
    {
        if (s_models.TryGetValue(modelId, out var state))
            state.ScaleModePart(partType, scale);
    }

    /// <summary>The model object's local scale becomes (scale, scale, scale).</summary>
    public static void ScaleModelAll(int modelId, float scale)
    {
        if (!float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "ModelFactory.ScaleModelAll: a scale is a finite number.");
        if (GetModelObject(modelId) is { } obj)
            obj.Transform.LocalScale = new System.Numerics.Vector3(scale);
    }

    /// <summary>Shows or hides the model object.</summary>
    public static void ShowModelAll(int modelId, bool show) => GetModelObject(modelId)?.SetActive(show);

    /// <summary>Puts the model and everything below it on a layer (0 to 31; other values change nothing).</summary>
    public static void SetModelLayer(int modelId, int layer)
    {
        if (GetModelObject(modelId) is { } obj)
            SetLayerRecursively(obj, layer);
    }

    /// <summary>Rebinds the model's animator keeping its state and time.</summary>
    public static void ManualRebindAniamtor(int modelId)
    {
        if (s_models.TryGetValue(modelId, out var state) && !state.IsDisposed)
            state.RebindAnimator();
    }

    /// <summary>Sets a layer (0 to 31) on an object and every object below it, inactive ones included.</summary>
    [LuaIgnore]
    public static void SetLayerRecursively(SceneObject node, int layer)
    {
        if (layer is < 0 or > 31)
            return;
        node.Layer = layer;
        for (int i = 0; i < node.Transform.ChildCount; i++)
            SetLayerRecursively(node.Transform.GetChild(i).SceneObject, layer);
    }

    private static Action<int>? Once(LuaFunction? callback)
    {
        if (callback == null)
            return null;
        return id => ScriptCall.CallOnce(callback, Area, id);
    }
}
