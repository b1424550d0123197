using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets;

public sealed partial class AssetBundle
{
    /// <summary>The entry of the scene a name stands for: its own name, or its path with or without ".scene" (any case); -1 when none.</summary>
    internal int FindScene(string name)
    {
        if (_unloaded)
            return -1;
        var entries = _reader.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Kind != AssetKind.Scene)
                continue;
            if (string.Equals(SceneName(e), name, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) ||
                (e.Name.Length == name.Length + 6 && e.Name.EndsWith(".scene", StringComparison.Ordinal) &&
                 e.Name.StartsWith(name, StringComparison.OrdinalIgnoreCase)))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Reads a scene entry and builds it as a new loaded scene with its objects and lighting; null, with the
    /// error logged naming the file, when the payload is damaged, names what the game does not know, or a
    /// scene of that name is loaded already. Main thread.
    /// </summary>
    internal Gorsel.Engine.Scene.Scene? LoadScene(int index)
    {
        var e = _reader.Entries[index];
        string name = SceneName(e);
        if (SceneManager.GetSceneByName(name) is not null)
        {
            AssetLog.Error($"Scene '{name}' of bundle '{SourcePath}' is loaded already; unload it before loading it again.");
            return null;
        }
        List<SceneObject> roots;
        SceneLighting lighting;
        try
        {
            using var document = TemplateDocument.ParseScene(_reader.ReadPayload(index), e.Name);
            roots = TemplateBuilder.Build(document);
            lighting = document.Lighting!;
            lighting.Lightmaps = ResolveLightmaps(lighting.LightmapReferences);
        }
        catch (Exception ex)
        {
            // Damage is a documented failure; anything else the builder meets fails the load the same way.
            AssetLog.Error(DescribeAsset(IsLoadFailure(ex) ? ex : Decoding.AssetDecoder.Unforeseen(ex, e.Name), index));
            return null;
        }
        var scene = SceneManager.CreateScene(name);
        SceneLighting.Set(scene, lighting);
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            root.SetSceneRecursive(scene);
        }
        foreach (var root in roots)
            root.UpdateActiveInHierarchy();
        return scene;
    }

    // A texture that cannot be found leaves its entry empty (the reference logs the warning).
    private static Rendering.LightmapData[] ResolveLightmaps(AssetReference?[] references)
    {
        var result = new Rendering.LightmapData[references.Length];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = new Rendering.LightmapData
            {
                LightmapColor = references[i] is { } r ? AssetReferences.Resolve(r, typeof(Texture2D)) as Texture2D : null,
            };
        }
        return result;
    }

    private static string SceneName(BundleEntry e) =>
        e.InternalName.Length > 0 ? e.InternalName : Path.GetFileNameWithoutExtension(e.Name);
}
