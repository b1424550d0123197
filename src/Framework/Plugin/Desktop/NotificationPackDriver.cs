using Gorsel.Engine.Scene;

namespace Framework.Plugin.Desktop;

/// <summary>
/// Shows the notification pack's due notifications while the game runs: a component on the plug-in
/// root object that checks once a frame, allocating nothing while none is due. Main thread.
/// </summary>
public sealed class NotificationPackDriver : Component
{
    /// <summary>Adds the driver to the plug-in root object once; nothing before the bootstrap exists.</summary>
    public static void Ensure()
    {
        if (Steward.Instance == null)
            return;
        SceneObject? root = PluginManager.GetRoot();
        if (root != null && root.GetComponent<NotificationPackDriver>() == null)
            root.AddComponent<NotificationPackDriver>();
    }

    /// <summary>Shows what is due.</summary>
    protected override void OnUpdate() => NotificationPack.Update(NotificationPack.UtcNow);
}
