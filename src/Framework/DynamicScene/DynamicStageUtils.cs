using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.DynamicScene;

/// <summary>
/// Scripts create the one dynamic stage through this: its template loads through the loader factory into the
/// single loader slot, is cloned at the scene root and handed back as its <see cref="DynamicStage"/> (added when
/// the template has none). A new creation releases the loader of the one before. Main thread.
/// </summary>
[LuaBind]
public static class DynamicStageUtils
{
    private static ObjectLoader? stageLoader;

    static DynamicStageUtils()
    {
        ResetRegistry.Register("DynamicStageUtils.stageLoader", () => stageLoader = null);
    }

    /// <summary>The loader of the current stage, or none.</summary>
    [LuaIgnore]
    public static ObjectLoader? StageLoader => stageLoader;

    /// <summary>Loads the stage template at once and returns the stage, or none when it does not load.</summary>
    public static DynamicStage? CreateDynamicStageSync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectLoader loader = TakeSlot(LoaderFactory.LoadObject(path, LoaderMode.Sync));
        return loader.IsSuccess ? CloneStage(loader) : null;
    }

    /// <summary>Loads the stage template and calls back with the stage; none when the loader was released meanwhile, no call when the load failed.</summary>
    public static void CreateDynamicStageAsync(string path, LuaFunction? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CreateDynamicStageAsync(path, callback == null ? null : stage => ScriptCall.CallOnce(callback, "SCENE", stage));
    }

    /// <summary>The same with a native callback.</summary>
    [LuaIgnore]
    public static void CreateDynamicStageAsync(string path, Action<DynamicStage?>? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectLoader loader = LoaderFactory.LoadObject(path, LoaderMode.Async, (ok, finished) =>
        {
            if (!ok)
                return;
            callback?.Invoke(finished.IsSuccess && !finished.IsDisposed ? CloneStage(finished) : null);
        });
        TakeSlot(loader);
    }

    /// <summary>Releases the stage loader, and clears and destroys the given stage.</summary>
    public static void DestroyDynamicStage(DynamicStage? stage)
    {
        ObjectLoader? loader = stageLoader;
        stageLoader = null;
        LoaderFactory.ReleaseLoader(loader);
        if (stage == null || stage.IsDestroyed)
            return;
        stage.Clear();
        EngineObject.Destroy(stage.SceneObject);
    }

    // One slot: the loader it held before is released, so a superseded stage template does not stay loaded.
    private static ObjectLoader TakeSlot(ObjectLoader loader)
    {
        ObjectLoader? earlier = stageLoader;
        stageLoader = loader;
        // The same pooled loader counts one reference per request, so it is released even then.
        if (earlier != null)
            LoaderFactory.ReleaseLoader(earlier);
        return loader;
    }

    private static DynamicStage? CloneStage(BaseLoader loader)
    {
        SceneObject? clone = loader.GetClone();
        if (clone == null)
            return null;
        return clone.GetComponent<DynamicStage>() ?? clone.AddComponent<DynamicStage>();
    }
}
