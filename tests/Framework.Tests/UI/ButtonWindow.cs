using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A window template "Win" of design size with a full-size button "Btn" and a slider "Bar", for scripts that bind them.</summary>
internal static class ButtonWindow
{
    public static SceneObject Build()
    {
        var root = new SceneObject("Win");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var bar = new SceneObject("Bar");
        bar.AddComponent<RectTransform>().SetParent(root.Transform, false);
        bar.AddComponent<Slider>();
        var btn = new SceneObject("Btn");
        var rect = btn.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, false);
        rect.SizeDelta = new Vector2(1920, 1080);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>();
        return root;
    }
}
