using Brisle.Binding;

namespace Framework.DynamicScene;

/// <summary>
/// Scripts' entry to the dynamic scene loader in charge (<see cref="DynamicSceneLoader.CurDSLoader"/>): load and
/// unload scene pieces by path (lower-cased) or by index into its list. Every call does nothing when no loader is
/// in charge. Main thread.
/// </summary>
[LuaBind]
public static class DynamicSceneUtil
{
    /// <summary>Loads a piece by path (lower-cased); none or empty is ignored.</summary>
    public static void LoadScene(string? scenePath)
    {
        if (string.IsNullOrEmpty(scenePath))
            return;
        DynamicSceneLoader.CurDSLoader?.LoadScene(scenePath.ToLowerInvariant());
    }

    /// <summary>Loads the listed piece at an index; an index outside the list or an empty entry is ignored.</summary>
    public static void LoadSceneByIndex(int sceneIdx)
    {
        if (Listed(sceneIdx) is { } path)
            DynamicSceneLoader.CurDSLoader!.LoadScene(path);
    }

    /// <summary>Unloads a piece by path (lower-cased); none or empty is ignored.</summary>
    public static void UnloadScene(string? scenePath)
    {
        if (string.IsNullOrEmpty(scenePath))
            return;
        DynamicSceneLoader.CurDSLoader?.UnloadScene(scenePath.ToLowerInvariant());
    }

    /// <summary>Unloads the listed piece at an index; an index outside the list or an empty entry is ignored.</summary>
    public static void UnloadSceneByIndex(int sceneIdx)
    {
        if (Listed(sceneIdx) is { } path)
            DynamicSceneLoader.CurDSLoader!.UnloadScene(path);
    }

    private static string? Listed(int index)
    {
        List<string>? list = DynamicSceneLoader.CurDSLoader?.DynamicScenes;
        if (list == null || (uint)index >= (uint)list.Count)
            return null;
        return string.IsNullOrEmpty(list[index]) ? null : list[index];
    }
}
