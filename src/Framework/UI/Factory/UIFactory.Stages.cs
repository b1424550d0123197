using System.Numerics;
using Brisle;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Scene;

namespace Framework.UI;

// Model stages (numbered from the panel-id counter) and the pools of floating battle numbers.
public sealed partial class UIFactory
{
    private readonly Dictionary<int, UIModelStage> modelStageDict = new();
    private readonly Dictionary<int, BaseLoader?> modelStageLoaders = new();
    private readonly Dictionary<int, Stack<SceneObject>> battleNumDict = new();
    private readonly Dictionary<int, string> battleNumberPrefab;
    private readonly Dictionary<int, BaseLoader?> battleNumberLoaders = new();

    /// <summary>The stage of <paramref name="id"/>, or null.</summary>
    public UIModelStage? GetModelStage(int id) => modelStageDict.TryGetValue(id, out UIModelStage? s) ? s : null;

    /// <summary>
    /// Creates a model stage from "ui/{path}.prefab" under "UIRootModel" at <paramref name="position"/>
    /// and binds it to <paramref name="table"/>; returns its id.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template cannot be loaded; no id is taken.</exception>
    public int CreateModelStage(string path, Vector3 position, LuaTable? table, int stageType)
    {
        string address = "ui/" + path + ".prefab";
        BaseLoader? loader = _templates.Load(address);
        SceneObject? clone = _templates.Instantiate(loader, address);
        if (clone is null)
        {
            _templates.Release(loader, false);
            throw new InvalidOperationException($"{nameof(CreateModelStage)}: the template '{address}' could not be loaded");
        }
        clone.Name = path.Replace('/', '_');
        clone.Transform.SetParent(UIRootModel, true);
        clone.Transform.LocalPosition = position;
        UIModelStage stage = clone.GetOrAddComponent<UIModelStage>();
        int id = NextId();
        stage.OnInitEnd(id, table);
        modelStageDict[id] = stage;
        modelStageLoaders[id] = loader;
        return id;
    }

    /// <summary>Moves stage <paramref name="id"/> to the local position of stage <paramref name="targetId"/> (the origin when that is missing).</summary>
    public void AlignModelStage(int id, int targetId)
    {
        if (!modelStageDict.TryGetValue(id, out UIModelStage? stage) || !IsAlive(stage))
            return;
        stage.Transform.LocalPosition = modelStageDict.TryGetValue(targetId, out UIModelStage? target) && IsAlive(target)
            ? target.Transform.LocalPosition
            : Vector3.Zero;
    }

    /// <summary>Clears and destroys stage <paramref name="id"/> and gives its template back.</summary>
    public void DestroyModelStage(int id)
    {
        if (!modelStageDict.Remove(id, out UIModelStage? stage))
            return;
        if (IsAlive(stage))
        {
            stage.Clear();
            EngineObject.Destroy(stage.SceneObject);
        }
        if (modelStageLoaders.Remove(id, out BaseLoader? loader))
            _templates.Release(loader, false);
    }

    /// <summary>
    /// Hands <paramref name="callback"/> a number object of type <paramref name="numberType"/>'s group:
    /// an idle one (as it was given back) or a new clone under <paramref name="parent"/> (else "UIRootNum").
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A new object is needed for a group without a template.</exception>
    public void GetBattleNumber(int numberType, Action<SceneObject> callback, SceneObject? parent)
    {
        int group = BattleNumberGroups.GroupOf(numberType);
        if (battleNumDict.TryGetValue(group, out Stack<SceneObject>? idle))
        {
            // Objects destroyed while idle (a reset, a parent panel) are dropped, never handed out.
            while (idle.Count > 0)
            {
                SceneObject obj = idle.Pop();
                if (IsAlive(obj))
                {
                    if (idle.Count == 0)
                        battleNumDict.Remove(group);
                    callback(obj);
                    return;
                }
            }
            battleNumDict.Remove(group);
        }
        if (!battleNumberPrefab.TryGetValue(group, out string? suffix))
            throw new ArgumentOutOfRangeException(nameof(numberType), numberType, $"{nameof(GetBattleNumber)}: number group {group} has no template");
        string address = string.Format(System.Globalization.CultureInfo.InvariantCulture, BattleNumberGroups.TemplateFormat, suffix);
        if (!battleNumberLoaders.TryGetValue(group, out BaseLoader? loader) || loader is null || loader.IsDisposed)
        {
            loader = _templates.Load(address);
            battleNumberLoaders[group] = loader;
        }
        SceneObject clone = _templates.Instantiate(loader, address)
            ?? throw new InvalidOperationException($"{nameof(GetBattleNumber)}: the template '{address}' could not be loaded");
        clone.Transform.SetParent(parent is not null && IsAlive(parent) ? parent.Transform : UIRootNum, true);
        callback(clone);
    }

    /// <summary>Scales a number object to 0 and keeps it idle for its group (it stays where it is).</summary>
    public void GiveBattleNumber(int numberType, SceneObject? obj)
    {
        if (obj is null || !IsAlive(obj))
            return;
        obj.Transform.LocalScale = Vector3.Zero;
        int group = BattleNumberGroups.GroupOf(numberType);
        if (!battleNumDict.TryGetValue(group, out Stack<SceneObject>? idle))
            battleNumDict[group] = idle = new Stack<SceneObject>();
        idle.Push(obj);
    }

    /// <summary>Reported by a number object when it is destroyed: it leaves its group's pool.</summary>
    public void DestroyBattleNumber(int numberType, SceneObject? obj)
    {
        int group = BattleNumberGroups.GroupOf(numberType);
        if (obj is null || !battleNumDict.TryGetValue(group, out Stack<SceneObject>? idle) || !idle.Contains(obj))
            return;
        var keep = new Stack<SceneObject>(idle.Count);
        foreach (SceneObject o in idle.Reverse())
            if (!ReferenceEquals(o, obj))
                keep.Push(o);
        if (keep.Count == 0)
            battleNumDict.Remove(group);
        else
            battleNumDict[group] = keep;
    }

    /// <summary>Forgets the idle objects of the type's group (they are not destroyed).</summary>
    public void ClearBattleStackByType(int numberType) => battleNumDict.Remove(BattleNumberGroups.GroupOf(numberType));

    /// <summary>Gives every group template back and forgets all pools.</summary>
    public void ClearAllBattleNumber()
    {
        foreach (BaseLoader? loader in battleNumberLoaders.Values)
            if (loader is not null && !loader.IsDisposed)
                _templates.Release(loader, false);
        battleNumberLoaders.Clear();
        battleNumDict.Clear();
    }
}
