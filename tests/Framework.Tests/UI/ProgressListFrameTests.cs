/*
 * Measures a steady state: a masked list is built once, then scrolled and refilled frame by frame.
 * The first 60 frames absorb one-time work such as creating materials and growing buffers; the
 * counters are read after them. The next 600 frames must then allocate nothing and leave the
 * numbers of live and stencil materials unchanged.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A masked list of 200 cells, each with a progress bar and an outlined text, scrolled and refilled every frame.</summary>
public sealed class ProgressListFrameTests : UITestBase
{
    [Fact]
    public void ScrollingAndFillingTheListAllocatesNothingAndMakesNoMaterials()
    {
        UISystem.Install(Host);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("View");
        view.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(60, 30);
        view.AddComponent<Image>();
        view.AddComponent<UIMask>();
        var content = new SceneObject("Content");
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.SetParent(view.Transform, false);
        var bars = new List<UIProgressBar>();
        // Cells are 10 high at a pitch of 12, so 200 of them span about 2400 units while the view
        // shows only 30 of them at a time.
        for (int i = 0; i < 200; i++)
        {
            var cell = new SceneObject("Cell");
            var rt = cell.AddComponent<RectTransform>();
            rt.SetParent(content.Transform, false);
            rt.AnchoredPosition = new Vector2(0, -i * 12);
            rt.SizeDelta = new Vector2(60, 10);
            cell.AddComponent<Image>();
            bars.Add(cell.AddComponent<UIProgressBar>());
            var label = new SceneObject("Label");
            label.AddComponent<RectTransform>().SetParent(cell.Transform, false);
            label.AddComponent<Text>().Value = "Cell";
            label.AddComponent<UIOutline>().OutlineWidth = 2;
        }
        void Frame(int f)
        {
            // The offset runs from 0 to 599 * 4 = 2396 and then wraps, which carries the list from
            // its first cell to its last.
            contentRect.AnchoredPosition = new Vector2(0, f % 600 * 4);
            for (int i = 0; i < bars.Count; i++)
                bars[i].SetProgress((f + i) % 100 / 100f);
            Host.RunFrame();
        }
        for (int f = 0; f < 60; f++)
            Frame(f);
        int materials = Material.LiveCount;
        int stencils = StencilMaterial.Count;
        long before = AllocationCount.Start();
        // 600 frames cover each scroll offset exactly once, including the jump back to the top at
        // f = 600.
        for (int f = 60; f < 660; f++)
            Frame(f);
        Assert.Equal(0, AllocationCount.Since(before));
        Assert.Equal(materials, Material.LiveCount);
        Assert.Equal(stencils, StencilMaterial.Count);
    }
}
