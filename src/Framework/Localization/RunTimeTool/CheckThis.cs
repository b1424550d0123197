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

    protected override void OnDestroy()
    {
        if (TextCheckManager.Instance is { } manager)
            manager.LogOtherInfo = false;
    }
}
