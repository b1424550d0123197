using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

// The scripts and templates know these types under the namespace the game's engine package gave them.
#pragma warning disable IDE0130
namespace BrannFramework;
#pragma warning restore IDE0130

/// <summary>
/// Per-layer cull distances for the camera on its object, from a table of layer names and distances
/// (a later entry for a layer wins; 0 means the far plane). Applied whenever the component is enabled.
/// </summary>
public sealed class CameraSettings : Component
{
    /// <summary>The table, in order.</summary>
    public List<LayerCull> LayerCulls = new();

    /// <summary>The distances last applied, one per layer.</summary>
    public readonly float[] cullingDistance = new float[32];

    /// <inheritdoc />
    protected override void OnEnable() => ApplyCullLayerDistance();

    /// <summary>Applies the table to the camera on this object.</summary>
    public void ApplyCullLayerDistance()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera == null)
            return;
        Array.Clear(cullingDistance);
        for (int i = 0; i < LayerCulls.Count; i++)
        {
            LayerCull entry = LayerCulls[i];
            if (string.IsNullOrEmpty(entry.name) || !(entry.distance > 0f))
                continue;
            int layer = Layers.NameToLayer(entry.name);
            if (layer >= 0)
                cullingDistance[layer] = entry.distance;
        }
        camera.SetLayerCullDistances(cullingDistance);
    }

    /// <summary>Sets every entry's distance to 0 and applies again.</summary>
    public void ResetCullDistance()
    {
        for (int i = 0; i < LayerCulls.Count; i++)
            LayerCulls[i].distance = 0f;
        ApplyCullLayerDistance();
    }
}
