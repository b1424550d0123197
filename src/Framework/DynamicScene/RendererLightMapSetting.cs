using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.DynamicScene;

/// <summary>
/// The saved lightmap index and scale-offset of one renderer of a dynamic scene piece; the piece's
/// <see cref="SceneLightMapSetting"/> re-applies it shifted by the offset where the piece's lightmaps begin in the
/// engine's list. A renderer under a level-of-detail group applies its index without offset by itself when it
/// first runs. Main thread.
/// </summary>
public sealed class RendererLightMapSetting : Component
{
    public int lightmapIndex;
    public Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);

    /// <summary>The renderer's lightmap index := <paramref name="lmOffset"/> + the saved index; its scale-offset := the saved one. Nothing without a renderer.</summary>
    public void LoadSettings(int lmOffset)
    {
        if (GetComponent<Renderer>() is not { } renderer)
            return;
        renderer.LightmapIndex = lmOffset + lightmapIndex;
        renderer.LightmapScaleOffset = lightmapScaleOffset;
    }

    /// <summary>The saved values without offset.</summary>
    public void ReleaseSettings() => LoadSettings(0);

    /// <summary>Bake time: stores the own renderer's index (through the setting's <see cref="SceneLightMapSetting.GetGlobalIndex"/> when given) and scale-offset.</summary>
    public void SaveSettings(SceneLightMapSetting? setting)
    {
        if (GetComponent<Renderer>() is not { } renderer)
            return;
        lightmapIndex = setting != null ? setting.GetGlobalIndex(renderer.LightmapIndex) : renderer.LightmapIndex;
        lightmapScaleOffset = renderer.LightmapScaleOffset;
    }

    /// <summary>Bake time: stores a given renderer's index and scale-offset.</summary>
    public void SetSettings(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        lightmapIndex = renderer.LightmapIndex;
        lightmapScaleOffset = renderer.LightmapScaleOffset;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (Transform.Parent?.SceneObject.GetComponent<LODGroup>() != null)
            LoadSettings(0);
    }
}
