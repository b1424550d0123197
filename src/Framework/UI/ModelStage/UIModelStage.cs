using System.Globalization;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Entity;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timeline;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// A model stage: a small 3D set (camera with its <see cref="UIModelStageHelper"/>, lights, "ModelRoot" with numbered
/// "Anchor" children, timeline players) that the UI factory clones under "UIRootModel" and numbers from the
/// panel-id counter. Scripts fill it with composite models, pose, animate and light them, move and fade its camera,
/// and see it inside a window through the raw image it draws into. It reports "OnCtorEnd", "OnDestroyEnd" and the
/// gestures on its image ("OnOprEvent") to its script table. Models it still holds when it is destroyed are
/// released after "OnDestroyEnd". Main thread only.
/// </summary>
[LuaBind]
public partial class UIModelStage : Component
{
    /// <summary>Name of the child holding the model anchors.</summary>
    public const string ModelRootName = "ModelRoot";

    /// <summary>Prefix of an anchor's name; the anchor number follows ("Anchor" alone is 0).</summary>
    public const string AnchorPrefix = "Anchor";

    [NonCloned] private readonly List<Light> lights = new();
    [NonCloned] private readonly Dictionary<int, Transform> modelAnchors = new();
    [NonCloned] private readonly Dictionary<int, SceneObject> models = new();
    // Asked for with AddModel and not built yet: released with the stage when it goes first.
    [NonCloned] private readonly HashSet<int> pendingModels = new();
    [NonCloned] private UIModelStageHelper? helper;
    [NonCloned] private Framework.Render.PrefabLightDataHelper? lightData;
    [NonCloned] private LuaTable? luaTable;
    [NonCloned] private Transform? modelRoot;
    [NonCloned] private bool hideState;
    [NonCloned] private Animator? camAnimator;
    [NonCloned] private bool destroyed;

    /// <summary>The stage id (from the panel-id counter).</summary>
    public int ID { get; private set; }

    /// <summary>The bound script table, or none.</summary>
    [LuaIgnore]
    public LuaTable? LuaObj => luaTable;

    /// <summary>The stage's timeline players; scripts read and replace the list.</summary>
    public TimelinePlayer?[]? TimelineList { get; set; }

    /// <summary>The render helper bound at initialisation, or none.</summary>
    [LuaIgnore]
    public UIModelStageHelper? Helper => helper;

    /// <summary>The anchors by number.</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<int, Transform> ModelAnchors => modelAnchors;

    /// <summary>The models this stage added and still holds, by model id.</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<int, SceneObject> Models => models;

    /// <summary>The stage root's baked lighting data, or none.</summary>
    [LuaIgnore]
    public Framework.Render.PrefabLightDataHelper? LightingData => lightData;

    /// <summary>The lights below the stage, inactive ones included.</summary>
    [LuaIgnore]
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>
    /// Binds the stage to its id and table: collects its lights, binds its render helper (whose camera is rendered
    /// by hand from now on), finds "ModelRoot" and its anchors, then calls "OnCtorEnd"(table, id, stage).
    /// </summary>
    public virtual void OnInitEnd(int id, LuaTable? luaObj)
    {
        ID = id;
        luaTable = luaObj;
        SceneObject.GetComponentsInChildren(true, lights);
        lightData = SceneObject.GetComponent<Framework.Render.PrefabLightDataHelper>();
        helper = SceneObject.GetComponentInChildren<UIModelStageHelper>(true);
        helper?.Init(this);
        FindAnchors();
        CallTable("OnCtorEnd", ID, this);
    }

    /// <summary>Copies the local position of stage <paramref name="tgtMsId"/> onto this stage (the origin when there is none).</summary>
    public void AlignToAnother(int tgtMsId)
    {
        if (UIFactory.HasInstance)
            UIFactory.Instance.AlignModelStage(ID, tgtMsId);
    }

    /// <summary>No effect: the stage's effects follow its camera's behaviour.</summary>
    public void ActivePostProcessing(bool active)
    {
    }

    /// <summary>The anchor number of a child name: "Anchor" 0, "Anchor12" 12; none for another name or a suffix that is not a decimal number.</summary>
    internal static int? ParseAnchor(string name)
    {
        if (!name.StartsWith(AnchorPrefix, StringComparison.Ordinal))
            return null;
        string rest = name[AnchorPrefix.Length..];
        if (rest.Length == 0)
            return 0;
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private void FindAnchors()
    {
        modelAnchors.Clear();
        modelRoot = null;
        Transform root = Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).SceneObject.Name == ModelRootName)
            {
                modelRoot = root.GetChild(i);
                break;
            }
        }
        if (modelRoot == null)
            return;
        for (int i = 0; i < modelRoot.ChildCount; i++)
        {
            Transform child = modelRoot.GetChild(i);
            string name = child.SceneObject.Name;
            if (!name.StartsWith(AnchorPrefix, StringComparison.Ordinal))
                continue;
            if (ParseAnchor(name) is int n)
                modelAnchors[n] = child;
            else
                EngineLog.Warning($"UI: model stage '{SceneObject.Name}' (id {ID}): anchor '{name}' has no number after '{AnchorPrefix}'; it is skipped");
        }
    }

    /// <summary>Calls a function of the stage's table; a script error is reported and does not stop the stage.</summary>
    private protected void CallTable(string name, params object?[] args)
    {
        if (luaTable == null || luaTable.IsDisposed)
            return;
        ScriptCall.CallMethodWith(luaTable, name, $"UI: model stage {ID} '{SceneObject.Name}'", args);
    }

    protected override void OnDestroy()
    {
        if (destroyed)
            return;
        destroyed = true;
        DetachGestures();
        OnStageDestroy();
        ReleaseHeldModels();
        luaTable?.Dispose();
        luaTable = null;
    }

    /// <summary>The stage's own destruction steps: the fade stops and "OnDestroyEnd" runs.</summary>
    private protected virtual void OnStageDestroy()
    {
        StopFade();
        CallTable("OnDestroyEnd");
    }

    // A model the stage still holds is registered with its loaders; nobody else would release it.
    private void ReleaseHeldModels()
    {
        if (models.Count == 0 && pendingModels.Count == 0)
            return;
        var ids = new List<int>(models.Keys);
        ids.AddRange(pendingModels);
        models.Clear();
        pendingModels.Clear();
        foreach (int id in ids)
            ModelFactory.ReleaseModel(id);
    }

    /// <summary>A frame task on the stage, or none when the stage's object is inactive (nothing would run it).</summary>
    private protected FrameTask? TryStartTask(System.Collections.IEnumerator routine) =>
        SceneObject.ActiveInHierarchy && !IsDestroyed ? StartTask(routine) : null;
}
