/*
 * Builds a canvas mixing images, a button, a mask with a child and text, then measures that 200
 * frames with no change allocate nothing. The count starts only after a warm-up.
 */
using System.Numerics;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.UI;

public class SteadyFrameAllocationTests : UITestBase
{
    [Fact]
    public void AnUnchangedUIFrameAllocatesNothing()
    {
        var canvas = OverlayCanvas();
        for (int i = 0; i < 20; i++)
            Widget<Image>(canvas.Transform, "Img" + i, new Vector2(i * 12 - 120, -80), new Vector2(10, 10));
        var button = Widget<Button>(canvas.Transform, "Button", Vector2.Zero, new Vector2(60, 30));
        button.SceneObject.AddComponent<Image>();
        var mask = Widget<Image>(canvas.Transform, "Mask", new Vector2(80, 60), new Vector2(50, 50));
        mask.SceneObject.AddComponent<Mask>();
        Widget<Image>(mask.Transform, "Masked", Vector2.Zero, new Vector2(80, 20));
        Widget<Text>(canvas.Transform, "Text", new Vector2(0, 80), new Vector2(200, 30)).Value = "Steady";
        // The pointer rests on the button, so hit testing and the hover state are part of the
        // measured frames.
        Scripted.MoveMouse(new Vector2(160, 120));
        // These frames let first-time layout, meshes, glyphs and the hover tint settle, as they
        // may allocate.
        Host.RunFrames(30);

        long before = AllocationCount.Start();
        Host.RunFrames(200);
        long allocated = AllocationCount.Since(before);

        Assert.Equal(0, allocated);
    }
}
