using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.Localization.RunTimeTool;

/// <summary>A marker on a text object: when enabled it queues its text for the checker (creating the manager); destroyed, it clears the extra output.</summary>
[LuaBind]
public sealed class CheckThis : Component
{
    protected override void OnEnable()
    {
        if (TextCheckManager.Instance is not { } manager)
            return;
        manager.LogOtherInfo = true;
        manager.AddTask(GetComponent<Text>());
    }

    // Destroying a marker never creates a manager (and a new log folder) just to clear a flag.
    protected override void OnDestroy()
    {
        if (TextCheckManager.HasInstance)
            TextCheckManager.Instance!.LogOtherInfo = false;
    }
}
