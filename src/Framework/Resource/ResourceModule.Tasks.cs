using System.Collections;

namespace Framework.Resource;

// The module as host of every loader's per-frame task.
public sealed partial class ResourceModule
{
    /// <summary>True once the application is quitting; forced disposals do nothing then.</summary>
    public static bool IsQuitting => s_isQuitting?.Invoke() ?? false;

    internal static Func<bool>? s_isQuitting;

    /// <summary>
    /// Starts <paramref name="routine"/> as a per-frame task of the resource module, running it at
    /// once up to its first wait. <paramref name="faulted"/> is called when a step throws.
    /// </summary>
    public static LoadTask StartTask(IEnumerator routine, Action<Exception>? faulted = null) =>
        LoadTaskRunner.Start(routine, faulted);

    /// <summary>One frame of the module: steps its tasks, then ticks the loader factory.</summary>
    public static void Tick()
    {
        LoadTaskRunner.StepAll();
        LoaderFactory.Instance.Update();
    }
}
