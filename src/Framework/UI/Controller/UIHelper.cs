using Framework.Resource;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;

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

    /// <summary>Loads the font at <paramref name="fontPath"/> and renders the characters of <paramref name="text"/> at <paramref name="size"/> into its glyph atlas.</summary>
    public static void RequestFontCacheTexture(string fontPath, int size, string? text)
    {
        var loader = LoaderFactory.LoadFont(fontPath, LoaderMode.Sync);
        try
        {
            if (!string.IsNullOrEmpty(text) && loader.Asset is Font font)
                FontAtlases.For(font).RequestCharacters(text, size, FontStyle.Normal);
        }
        finally
        {
            LoaderFactory.ReleaseLoader(loader, false);
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}
