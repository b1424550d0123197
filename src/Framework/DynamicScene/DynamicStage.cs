using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Entity;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Framework.DynamicScene;

/// <summary>
/// The root component of a stage template (a showcase or battle-intro set): its anchors are the direct children
/// of "ModelRoot" whose names begin with "Anchor"; composite models added to the stage are put on the layer
/// "Player" and placed on the anchor "Anchor" + index, or on the stage root when there is no such anchor. Scripts
/// play animator states on the stage and its models and move the models between anchors. Main thread.
/// </summary>
[LuaBind]
public sealed class DynamicStage : Component
{
    /// <summary>The name of the child holding the anchors.</summary>
    [LuaIgnore]
    public const string ModelRootName = "ModelRoot";

    /// <summary>What anchor names begin with.</summary>
    [LuaIgnore]
    public const string AnchorPrefix = "Anchor";

    [NonCloned]
    private readonly Dictionary<int, ModelAux> modelAuxDict = [];
    [NonCloned]
    private readonly Dictionary<string, Transform> anchorDict = new(StringComparer.Ordinal);
    [NonCloned]
    private Transform? modelRoot;
    [NonCloned]
    private Animator? animator;

    /// <summary>The models placed on this stage, by id.</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<int, ModelAux> Models => modelAuxDict;

    /// <summary>Marks the stage to survive scene loads, registers its anchors and takes the root's animator. Scripts call it once after creation.</summary>
    public void Init()
    {
        SceneManager.DontDestroyOnLoad(SceneObject);
        anchorDict.Clear();
        modelRoot = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).Name == ModelRootName)
            {
                modelRoot = Transform.GetChild(i);
                break;
            }
        }
        if (modelRoot != null)
        {
            for (int i = 0; i < modelRoot.ChildCount; i++)
            {
                Transform child = modelRoot.GetChild(i);
                if (child.Name.StartsWith(AnchorPrefix, StringComparison.Ordinal))
                    anchorDict.TryAdd(child.Name, child);
            }
        }
        animator = GetComponent<Animator>();
    }

    /// <summary>Releases every model on the stage.</summary>
    public void Clear()
    {
        foreach (int id in modelAuxDict.Keys.ToList())
            ModelFactory.ReleaseModel(id);
        modelAuxDict.Clear();
    }

    /// <summary>Parents the stage under a node (none: the scene root), keeping its world placement.</summary>
    public void SetParent(Transform? node) => Transform.SetParent(node, worldPositionStays: true);

    /// <summary>The stage's local position.</summary>
    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>The stage's uniform local scale.</summary>
    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale);

    /// <summary>The stage's local rotation, Euler angles in degrees.</summary>
    public void SetRotation(float x, float y, float z) => Transform.LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>Plays a state of the stage's animator from its start; nothing without an animator.</summary>
    public void PlayStageAnimator(string animName)
    {
        if (animator is { IsDestroyed: false } a)
            a.Play(animName, -1, 0f);
    }

    /// <summary>
    /// Creates a composite model from a table {avatar, animator, parts} and returns its id; once built it goes on the
    /// layer "Player", on anchor "Anchor" + <paramref name="index"/> (or the stage root), and the callback gets its id.
    /// </summary>
    public int AddModel(LuaTable table, LuaFunction? callback, int index, bool showOnLoaded) =>
        ModelFactory.CreateModelFromTable(table, id => OnModelLoaded(id, index, callback), showOnLoaded, Framework.Resource.LoaderMode.Async);

    /// <summary>The same from paths, with a native callback.</summary>
    [LuaIgnore]
    public int AddModel(string avatarPath, string animPath, IReadOnlyDictionary<string, string> partPaths, Action<int>? callback, int index, bool showOnLoaded) =>
        ModelFactory.CreateModelFromPaths(avatarPath, animPath, partPaths, id => OnModelLoaded(id, index, callback), showOnLoaded, Framework.Resource.LoaderMode.Async);

    /// <summary>Releases a model of the stage and forgets it.</summary>
    public void DelModel(int modelInsId)
    {
        ModelFactory.ReleaseModel(modelInsId);
        modelAuxDict.Remove(modelInsId);
    }

    /// <summary>Re-parents a registered model onto another anchor (the stage root when missing), at zero local position and rotation.</summary>
    public void SetModelToAnchor(int modelInsId, int anchorIndex)
    {
        if (Registered(modelInsId) is { } aux)
            Place(aux.SceneObject, anchorIndex);
    }

    /// <summary>Tweens a registered model's world position to an anchor's (the stage root's when missing) over <paramref name="duration"/> seconds; its parent stays.</summary>
    public void MoveModelToAnchor(int modelInsId, int anchorIndex, float duration)
    {
        if (Registered(modelInsId) is not { } aux)
            return;
        Tweens.Move(aux.Transform, GetAnchor(anchorIndex).Position, float.IsFinite(duration) ? Math.Max(duration, 0f) : 0f);
    }

    /// <summary>Plays an animator state on a registered model.</summary>
    public void ModelPlayAnimator(int modelInsId, string animName) => Registered(modelInsId)?.PlayAnimator(animName);

    /// <summary>Shows or hides a registered model.</summary>
    public void SetModelVisible(int modelInsId, bool isVisible) => Registered(modelInsId)?.SceneObject.SetActive(isVisible);

    /// <summary>A registered model's uniform local scale.</summary>
    public void SetModelScale(int modelInsId, float scale)
    {
        if (Registered(modelInsId) is { } aux)
            aux.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Tone mapping on or off for a registered model's materials.</summary>
    public void SetModelTonemapping(int modelInsId, bool isOn) => Registered(modelInsId)?.SetTonemapping(isOn);

    /// <summary>Hides every registered model (a stage clip's fight-start event).</summary>
    public void startFightEvent()
    {
        foreach (ModelAux aux in modelAuxDict.Values)
        {
            if (!aux.IsDestroyed)
                aux.SceneObject.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Clear();

    private void OnModelLoaded(int id, int index, LuaFunction? callback)
    {
        try
        {
            OnModelLoaded(id, index, callback == null ? null : (Action<int>)(i => ScriptCall.Call(callback, "SCENE", i)));
        }
        finally
        {
            callback?.Dispose();
        }
    }

    private void OnModelLoaded(int id, int index, Action<int>? callback)
    {
        // A model whose stage went meanwhile is left to its creator.
        if (IsDestroyed || ModelFactory.GetModelObject(id) is not { } model)
            return;
        ModelFactory.SetLayerRecursively(model, Framework.GameConfig.PlayerLayer);
        if (model.GetComponent<ModelAux>() is { } aux)
            modelAuxDict[id] = aux;
        Place(model, index);
        callback?.Invoke(id);
    }

    private void Place(SceneObject model, int anchorIndex)
    {
        Transform anchor = GetAnchor(anchorIndex);
        model.Transform.SetParent(anchor, worldPositionStays: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
    }

    private Transform GetAnchor(int index) =>
        anchorDict.TryGetValue(AnchorPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture), out Transform? anchor) && !anchor.IsDestroyed
            ? anchor
            : Transform;

    private ModelAux? Registered(int id) => modelAuxDict.TryGetValue(id, out ModelAux? aux) && !aux.IsDestroyed ? aux : null;
}
