using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Plugin.Pattern;

/// <summary>
/// A component singleton found anywhere in the loaded scenes, or added to a new scene object
/// named after the type's full name. Finished (null) after quit or destruction. Main thread, no lock.
/// </summary>
public abstract class MonoSingleton<T> : Component
    where T : MonoSingleton<T>, new()
{
    private static T? _instance;
    private static bool applicationIsQuitting;
    private static bool quittingHooked;

    static MonoSingleton()
    {
        ResetRegistry.Register("MonoSingleton<" + typeof(T).FullName + ">", ResetStatics);
    }

    /// <summary>Whether a live instance exists; creates nothing.</summary>
    public static bool HasInstance => !IsDestroyed;

    /// <summary>Whether there is no live instance; creates nothing.</summary>
    public static new bool IsDestroyed => _instance == null;

    /// <summary>The single component, or null during and after quit and after its destruction.</summary>
    public static T? Instance
    {
        get
        {
            if (!quittingHooked)
            {
                quittingHooked = true;
                Application.Quitting += OnApplicationRealQuit;
            }
            if (applicationIsQuitting)
                return null;
            if (_instance == null)
            {
                _instance = FindLive();
                if (_instance == null)
                {
                    var host = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                    _instance = host.AddComponent<T>();
                }
            }
            return _instance;
        }
    }

    // The engine's find-by-type: the first live component of type T in the loaded scenes.
    private static T? FindLive()
    {
        var roots = new List<SceneObject>();
        for (int s = 0; s < SceneManager.SceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            foreach (SceneObject root in roots)
            {
                T? found = root.GetComponentInChildren<T>(includeInactive: true);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Marks the singleton finished.</summary>
    public static void OnApplicationRealQuit()
    {
        _instance = null;
        applicationIsQuitting = true;
    }

    /// <summary>The destruction step of the base.</summary>
    protected override void OnDestroy() => OnApplicationRealQuit();

    private static void ResetStatics()
    {
        Application.Quitting -= OnApplicationRealQuit;
        _instance = null;
        applicationIsQuitting = false;
        quittingHooked = false;
    }
}
