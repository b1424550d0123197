using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Resource;

/// <summary>
/// The anchor of the resource area. Its static face holds the resource vocabulary (extensions,
/// folder names, the roots of the package, the patch folder and the expansion copy folder); its
/// component, on the scene object "_ResourceModule_", hosts every loader's per-frame task and
/// ticks the loader factory once per frame, which is what makes released loaders linger and then
/// get disposed. Depends on the engine's scene objects, the resolved-file table and the factory.
/// </summary>
public sealed partial class ResourceModule : Component
{
    /// <summary>Name of the module's scene object.</summary>
    public const string ObjectName = "_ResourceModule_";

    private static ResourceModule? s_instance;
    private bool _subscribedToQuit;
    private static SceneObject? s_loadRoot;

    /// <summary>The component; created on a new "_ResourceModule_" object when none exists or its object was destroyed. Never cache it.</summary>
    public static ResourceModule Instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
            {
                var host = new SceneObject(ObjectName);
                s_instance = host.AddComponent<ResourceModule>();
            }
            return s_instance;
        }
    }

    /// <summary>True when the component exists and is alive.</summary>
    public static bool HasInstance => s_instance is not null && !s_instance.IsDestroyed;

    /// <summary>
    /// The parking object "TempLoadRoot", created on first use at (0, -300, 0), out of every
    /// camera's view, and kept while the application runs.
    /// </summary>
    public static SceneObject GetTempLoadRoot()
    {
        if (s_loadRoot is null || s_loadRoot.IsDestroyed)
        {
            s_loadRoot = new SceneObject("TempLoadRoot");
            if (Steward.Instance is { IsDestroyed: false } steward)
                s_loadRoot.Transform.SetParent(steward.Transform, worldPositionStays: true);
            else
                SceneManager.DontDestroyOnLoad(s_loadRoot);
            s_loadRoot.Transform.Position = new System.Numerics.Vector3(0, -300, 0);
        }
        return s_loadRoot;
    }

    /// <summary>Releases what nothing references any more: unused asset copies, then a full garbage collection.</summary>
    public static void Collect()
    {
        Gorsel.Engine.Assets.Assets.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary><c>LoaderFactory.LoadFile</c> of <paramref name="path"/> in Sync mode.</summary>
    public static Loaders.FileLoader LoadBundle(string path, LoaderDelgate? callback = null) =>
        LoaderFactory.LoadFile(path, LoaderMode.Sync, callback);

    /// <summary><c>LoaderFactory.LoadFile</c> of <paramref name="path"/> in Async mode.</summary>
    public static Loaders.FileLoader LoadBundleAsync(string path, LoaderDelgate? callback = null) =>
        LoaderFactory.LoadFile(path, LoaderMode.Async, callback);

    protected override void OnCreate()
    {
        if (Debug.isDebugBuild)
        {
            Application.Quitting += OnApplicationRealQuit;
            _subscribedToQuit = true;
        }
    }

    protected override void OnUpdate()
    {
        // A leftover module of an earlier run may live until its destroy; only the current one ticks.
        if (s_instance != this)
            return;
        LoadTaskRunner.StepAll();
        LoaderFactory.Instance.Update();
    }

    protected override void OnDestroy()
    {
        if (_subscribedToQuit)
            Application.Quitting -= OnApplicationRealQuit;
        if (s_instance == this)
        {
            // The module's tasks die with its object, as every per-frame task dies with its host.
            LoadTaskRunner.StopAll();
            s_instance = null;
        }
    }

    private static void OnApplicationRealQuit()
    {
        if (s_loadRoot is not null && !s_loadRoot.IsDestroyed)
            Destroy(s_loadRoot);
        s_loadRoot = null;
    }

    /// <summary>Forgets the component and the parking object (tests, after their host reset the engine).</summary>
    internal static void ResetForTests()
    {
        LoadTaskRunner.StopAll();
        s_instance = null;
        s_loadRoot = null;
        s_assetSource = null;
    }
}
