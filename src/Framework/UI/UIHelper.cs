using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Small scene operations of the UI.</summary>
public static class UIHelper
{
    /// <summary>Puts <paramref name="obj"/> and all its descendants (inactive ones too) on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int layer)
    {
        if (obj is null || !EngineObject.IsAlive(obj))
            return;
        SetLayer(obj.Transform, layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}
