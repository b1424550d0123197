using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Tools;

/// <summary>
/// A component singleton living on the bootstrap component's scene object (<see cref="Steward"/>),
/// found there or added there on first use. Once the application quits or the component is
/// destroyed, <see cref="Instance"/> answers null for the rest of the run; callers must accept null.
/// Main thread.
/// </summary>
public abstract class SingletonBehaviour<T> : Component
    where T : SingletonBehaviour<T>, new()
{
    private static T? instance;
    private static bool applicationIsQuitting;
    private static readonly object _lock = new();
    private static bool quittingHooked;

    static SingletonBehaviour()
    {
        ResetRegistry.Register("SingletonBehaviour<" + typeof(T).FullName + ">", ResetStatics);
    }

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
            if (instance == null)
            {
                lock (_lock)
                {
                    if (instance == null)
                    {
                        Steward host = Steward.Instance ?? throw new InvalidOperationException(
                            $"{typeof(T).Name}.Instance: the bootstrap component does not exist yet.");
                        instance = host.SceneObject.GetComponent<T>() ?? host.SceneObject.AddComponent<T>();
                    }
                }
            }
            return instance;
        }
    }

    /// <summary>Marks the singleton finished: from now on <see cref="Instance"/> is null.</summary>
    public static void OnApplicationRealQuit()
    {
        instance = null;
        applicationIsQuitting = true;
    }

    /// <summary>The destruction step of the base: the singleton is finished. Derived classes call it.</summary>
    protected override void OnDestroy() => OnApplicationRealQuit();

    private static void ResetStatics()
    {
        Application.Quitting -= OnApplicationRealQuit;
        instance = null;
        applicationIsQuitting = false;
        quittingHooked = false;
    }
}
