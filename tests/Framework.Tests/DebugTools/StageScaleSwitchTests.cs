/*
 * Opens two model stages, pauses one, and checks that a scale set from Lua halves only the texture
 * of the stage that is drawing.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.UI;
using Gorsel.Framework.Tests.UI.Stages;

namespace Gorsel.Framework.Tests.DebugTools;

/// <summary>The developers' render-texture scale reaches the model stages that draw, and not the paused ones.</summary>
public sealed class StageScaleSwitchTests : StageTestBase
{
    [Fact]
    public void SetRTScaleResizesTheTexturesOfStagesThatDrawAndLeavesPausedStagesAlone()
    {
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        UIModelStage drawing = OpenStage("a");
        UIModelStage paused = OpenStage("b");
        // These fractions of a 1920 by 1080 parent give the 400 by 300 texture expected below.
        foreach (UIModelStage stage in new[] { drawing, paused })
            ((RectTransform)stage.RImage!.Transform).AnchorMax = new Vector2(0.208333f, 0.277778f);
        Host.RunFrames(2);
        Assert.Equal((400, 300), (drawing.Helper!.Texture!.Width, drawing.Helper.Texture.Height));
        paused.PauseRender(true);

        Lua.DoString("Framework.DebugTools.DebugHelper.SetRTScale(0.5)");
        Host.RunFrames(2);
        Assert.Equal((200, 150), (drawing.Helper.Texture!.Width, drawing.Helper.Texture.Height));

        // Resuming does not apply the scale afterwards: the stage still has its full size two
        // frames later.
        paused.PauseRender(false);
        Host.RunFrames(2);
        Assert.Equal((400, 300), (paused.Helper!.Texture!.Width, paused.Helper.Texture.Height));
        // In Lua 0/0 is NaN, which must be refused as a scale.
        Assert.ThrowsAny<Exception>(() => Lua.DoString("Framework.DebugTools.DebugHelper.SetRTScale(0/0)"));
    }
}
