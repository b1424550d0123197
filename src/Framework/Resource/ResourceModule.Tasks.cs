using System.Collections;

namespace Framework.Resource;

// The module as host of every loader's per-frame task.
public sealed partial class ResourceModule
{
    /// <summary>True once the application is quitting; forced disposals do nothing then.</summary>
    public static bool IsQuitting => Steward.isQuitApplication || Gorsel.Engine.Core.Application.IsQuitting;

    /// <summary>
    /// Starts <paramref name="routine"/> as a per-frame task of the resource module, running it at
    /// once up to its first wait. <paramref name="faulted"/> is called when a step throws.
    /// </summary>
    public static LoadTask StartTask(IEnumerator routine, Action<Exception>? faulted = null)
    {
        // The component steps the tasks each frame; make sure it exists before the first one waits.
        _ = Instance;
        return LoadTaskRunner.Start(routine, faulted);
    }
}
