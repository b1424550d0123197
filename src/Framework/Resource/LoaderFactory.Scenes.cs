using Brisle.Binding;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.Resource;

// Scene operations around the scene loader, and the material-shader refresh.
public sealed partial class LoaderFactory
{
    /// <summary>The scene loader started by the last <see cref="LoadingStart"/>, or null.</summary>
    [LuaIgnore]
    public SceneLoader? loader { get; private set; }

    /// <summary>Starts loading the scene at <paramref name="scenePath"/> asynchronously and remembers its loader.</summary>
    public SceneLoader LoadingStart(string scenePath)
    {
        ScenePath = scenePath;
        loader = LoadScene(scenePath, LoaderMode.Async);
        return loader;
    }

    /// <summary>0 without a scene load, 1 once it completed, else its progress.</summary>
    public float GetSceneLoadRate()
    {
        if (loader == null)
            return 0;
        return loader.IsCompleted ? 1 : loader.Progress;
    }

    /// <summary>Makes the loaded scene named by the path's file name (without extension) the active scene.</summary>
    public void SetActiveScene(string scenePath)
    {
        var scene = SceneManager.GetSceneByName(Path.GetFileNameWithoutExtension(scenePath));
        if (scene != null)
            SceneManager.SetActiveScene(scene);
        else
            ResourceLog.Warning($"no loaded scene for \"{scenePath}\" to make active");
    }

    /// <summary>Unloads the scene of <paramref name="sceneLoader"/>; the callback runs when it is unloaded.</summary>
    public void UnloadSceneAsync(SceneLoader sceneLoader, Action? callback) => sceneLoader.UnloadAsync(callback);

    /// <summary>Replaces the shader of each given material by the one the lookup by name returns for the same name.</summary>
    public void RefreshMaterialsShaders(IReadOnlyList<Material?> sharedMaterials)
    {
        for (int i = 0; i < sharedMaterials.Count; i++)
        {
            var material = sharedMaterials[i];
            if (material == null || material.Shader == null)
                continue;
            var shader = Shader.Find(material.Shader.Name);
            if (shader != null)
                material.Shader = shader;
        }
    }
}
