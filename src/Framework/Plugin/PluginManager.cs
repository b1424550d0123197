using Framework.Tools;
using Gorsel.Engine.Scene;

namespace Framework.Plugin;

/// <summary>
/// The component on the bootstrap object that plug-in strategies use as the persistent host of the
/// components they attach (the share SDK's). No state of its own. Main thread.
/// </summary>
public sealed class PluginManager : SingletonBehaviour<PluginManager>
{
    /// <summary>The scene object the singleton lives on; null once the application quits.</summary>
    public static SceneObject? GetRoot() => Instance?.SceneObject;
}
