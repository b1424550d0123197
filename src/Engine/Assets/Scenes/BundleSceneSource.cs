using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Scenes;

/// <summary>
/// The scene manager's source for scenes of open streamed-scene bundles: opening such a bundle registers
/// it, and a load by name then builds the scene's object tree and lighting from the newest open bundle
/// that holds a scene of that name (its name, "scenes/x" or "scenes/x.scene"). Main thread.
/// </summary>
internal static class BundleSceneSource
{
    private static readonly Func<string, Gorsel.Engine.Scene.Scene?> s_source = Load;

    /// <summary>Makes sure the scene manager asks the open bundles (registering again has no effect).</summary>
    public static void Register() => SceneManager.RegisterSceneSource(s_source);

    private static Gorsel.Engine.Scene.Scene? Load(string name)
    {
        var bundles = AssetBundle.LoadedBundles;
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            var bundle = bundles[i];
            if (!bundle.IsStreamedSceneAssetBundle)
                continue;
            int index = bundle.FindScene(name);
            if (index >= 0)
                return bundle.LoadScene(index);
        }
        return null;
    }
}
