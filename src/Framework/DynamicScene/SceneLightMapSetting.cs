using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.DynamicScene;

/// <summary>
/// On the root of a dynamic scene piece: re-applies the saved lightmap settings of every
/// <see cref="RendererLightMapSetting"/> below it with the offset the scene loader gives. The operations are
/// overridable so a piece can map its indices another way. Main thread.
/// </summary>
public class SceneLightMapSetting : Component
{
    private readonly List<RendererLightMapSetting> _settings = [];

    /// <summary>The global index a bake-time index stands for; this one keeps it.</summary>
    public virtual int GetGlobalIndex(int i) => i;

    /// <summary>Calls <see cref="RendererLightMapSetting.LoadSettings"/> (<paramref name="lmOffset"/>) on every active setting below.</summary>
    public virtual void LoadSettings(int lmOffset)
    {
        _settings.Clear();
        SceneObject.GetComponentsInChildren(false, _settings);
        foreach (RendererLightMapSetting setting in _settings)
        {
            if (setting.Enabled)
                setting.LoadSettings(lmOffset);
        }
        _settings.Clear();
    }

    /// <summary>Returns the number of entries in the engine's lightmap list; it changes nothing.</summary>
    public virtual int ReleaseLightmap() => LightmapSettings.Count;
}
