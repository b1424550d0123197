/*
 * Checks when a model stage renders and what texture it renders into. The tests open a window and
 * a stage on its image, change a setting, step frames with the host and compare the render count,
 * the texture's properties or RenderTexture's counts of taken and pooled textures. Those counts
 * are static, so tests note them before acting and compare differences. Unless a test changes the
 * anchors, the image covers 0.2 by 0.25 of a 1920 × 1080 screen, which makes its texture 384 ×
 * 270.
 */
using System.Numerics;
using Framework;
using Framework.DebugTools;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>A stage's picture: its texture follows the image's on-screen size, renders are hand-driven at most once a frame.</summary>
public sealed class ModelStageRenderingTests : StageTestBase
{
    [Theory]
    [InlineData(0, "11111111")]
    [InlineData(1, "10101010")]
    [InlineData(3, "11101110")]
    public void TheSkipPatternRendersNFramesThenSkipsOne(int jump, string expected)
    {
        // With a step of 3, frames one to three render and the fourth is skipped, then the cycle
        // repeats: 1110 1110. A step of 1 renders every other frame, and 0 skips none.
        UIModelStage stage = OpenStage();
        stage.SetRenderStep(jump);
        var pattern = new System.Text.StringBuilder();
        for (int i = 0; i < 8; i++)
        {
            int before = RendersOf(stage);
            Host.RunFrames(1);
            // The difference is written as a digit, so a frame that rendered twice would show as 2
            // and fail the comparison.
            pattern.Append(RendersOf(stage) - before);
        }
        Assert.Equal(expected, pattern.ToString());
    }

    [Fact]
    public void RefreshTwiceAndThePassInOneFrameRenderOnce()
    {
        UIModelStage stage = OpenStage();
        Host.RunFrames(2);
        int before = RendersOf(stage);
        // The stage's own pass has already rendered in this frame, so both refreshes find the
        // frame used up and the count rises by one only.
        Host.RunFrames(1);
        stage.Refresh();
        stage.Refresh();
        Assert.Equal(before + 1, RendersOf(stage));
        // The camera component stays disabled because the stage drives each render itself. An
        // enabled camera would be drawn by the engine as well.
        Assert.False(stage.GetStageCamera()!.Enabled);
    }

    [Fact]
    public void TheTextureIsTheImagesPixelSizeTimesTheScaler()
    {
        UIModelStage stage = OpenStage();
        var rect = (RectTransform)stage.RImage!.Transform;
        // These anchors span 400 × 300 pixels of the screen, and the scale of 0.5 halves that to
        // 200 × 150.
        rect.AnchorMax = new Vector2(0.208333f, 0.277778f);
        stage.SetRenderTextureScale(0.5f);
        Host.RunFrames(2);
        RenderTexture texture = stage.Helper!.Texture!;
        Assert.Equal((200, 150), (texture.Width, texture.Height));
        Assert.Same(texture, stage.RImage.Texture);
        Assert.Same(texture, stage.GetStageCamera()!.TargetTexture);
        Assert.Equal(UIModelStageHelper.TextureNamePrefix + stage.Helper.InstanceId, texture.Name);
        Assert.Equal((16, 1), (texture.DepthBits, texture.AntiAliasing));
    }

    [Fact]
    public void AStageBoundInTheFrameItsWindowIsMadeIsSizedFromTheLaidOutImageAndShownOnlyOnceRendered()
    {
        // As a window script does in its OnInitEnd: the window, its stage and the binding in one frame, before
        // any layout ran.
        int win = Factory.CreateWindow("Win", Table("w"), true, 0);
        Factory.SetUIVisible(win, true, true);
        RawImage image = Factory.GetUI(win)!.Controller!.Transform.Find("Img")!.SceneObject.GetComponent<RawImage>()!;
        UIModelStage stage = Factory.GetModelStage(Factory.CreateModelStage("Stage", new Vector3(1000, 0, 0), Table("s"), 0))!;
        stage.SetRawImage(image);

        // The texture exists as soon as the image is bound, with 0.2 * 1920 = 384 by 0.25 * 1080 =
        // 270, although no frame has laid out the new window.
        RenderTexture first = stage.Helper!.Texture!;
        Assert.Equal((384, 270), (first.Width, first.Height));
        Assert.False(image.Enabled, "the image showed a texture nothing had drawn into yet");
        Host.RunFrames(1);
        Assert.Equal(1, RendersOf(stage));
        Assert.True(image.Enabled);
        // The same object after the first frame means the early size was right and nothing had to
        // be allocated again.
        Assert.Same(first, stage.Helper.Texture);
    }

    [Theory]
    [InlineData(3f, 1f, 1920, 1080)]
    [InlineData(0.5f, 4f, 960, 1080)]
    public void AnImageLargerThanTheScreenGetsATextureNoLargerThanTheScreen(float width, float height, int pixelsWide, int pixelsHigh)
    {
        UIModelStage stage = OpenStage();
        ((RectTransform)stage.RImage!.Transform).AnchorMax = new Vector2(width, height);
        Host.RunFrames(2);
        Assert.Equal((pixelsWide, pixelsHigh), (stage.Helper!.Texture!.Width, stage.Helper.Texture.Height));
    }

    /// <summary>
    /// 100.5 goes down to 100 and 101.5 up to 102, each to the even neighbour. Rounding halves
    /// upward would give 101 for the first. 0.4 yields zero, meaning no texture, and 20000 is cut
    /// to the largest texture size.
    /// </summary>
    [Theory]
    [InlineData(100.5f, 100)]
    [InlineData(101.5f, 102)]
    [InlineData(0.4f, 0)]
    [InlineData(0f, 0)]
    [InlineData(20000f, SystemInfo.DefaultMaxTextureSize)]
    public void PixelSizesRoundHalfToEvenWithinTheLargestTexture(float size, int pixels) =>
        Assert.Equal(pixels, UIModelStageHelper.ToPixels(size));

    /// <summary>
    /// One collapsed axis is enough: either row leaves the other axis at its normal size, and still
    /// no texture may be made.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0.2f, 0f)]
    public void ACollapsedImageGetsNoTextureAndNoRender(float width, float height)
    {
        int win = OpenWindow();
        var rect = (RectTransform)Factory.GetUI(win)!.Controller!.Transform.Find("Img")!;
        rect.AnchorMax = new Vector2(width, height);
        // The frame lets the collapsed size take effect before a stage is bound, so the stage
        // never sees the normal size.
        Host.RunFrames(1);
        UIModelStage stage = OpenStageOn(win);
        Host.RunFrames(3);
        // An explicit refresh must not get round the missing texture either.
        stage.Refresh();
        Assert.Null(stage.Helper!.Texture);
        Assert.Equal(0, RendersOf(stage));
        Assert.Null(stage.GetStageCamera()!.TargetTexture);
    }

    [Fact]
    public void AScalerOfZeroRendersNothingAndAForcedSizeWins()
    {
        UIModelStage stage = OpenStage();
        // A scale of zero makes both texture sides zero, which is treated like a collapsed image.
        stage.SetRenderTextureScale(0f);
        Host.RunFrames(3);
        Assert.Equal(0, RendersOf(stage));
        // The forced size replaces the computed one altogether, so it yields 320 × 240 even while
        // the scale is still zero.
        DebugHelper.SetModelStageRTSize(320, 240);
        DebugHelper.SetModelStageRTAntiAliasing(4);
        Host.RunFrames(1);
        Assert.Equal((320, 240, 4), (stage.Helper!.Texture!.Width, stage.Helper.Texture.Height, stage.Helper.Texture.AntiAliasing));
    }

    [Fact]
    public void OnlyAChangedTextureSettingMakesANewTexture()
    {
        UIModelStage stage = OpenStage();
        Host.RunFrames(2);
        RenderTexture first = stage.Helper!.Texture!;
        // Frames without a changed setting must keep the same object, since a new texture each
        // frame would needlessly churn the pool.
        Host.RunFrames(3);
        Assert.Same(first, stage.Helper.Texture);

        // Asking for camera depth raises the depth buffer from 16 to 24 bits. Depth is part of
        // what identifies a texture, so another one is taken although the size is unchanged.
        stage.SetCameraDepth(true);
        Host.RunFrames(1);
        RenderTexture deep = stage.Helper.Texture!;
        Assert.NotSame(first, deep);
        Assert.Equal((24, first.Width, first.Height), (deep.DepthBits, deep.Width, deep.Height));

        stage.SetCameraDepth(false);
        Host.RunFrames(1);
        Assert.Equal(16, stage.Helper.Texture!.DepthBits);
        // The first texture waited in the pool and came back: same key, same object.
        Assert.Same(first, stage.Helper.Texture);

        stage.SetRenderTextureAntiAliasing(2);
        Host.RunFrames(1);
        Assert.Equal(2, stage.Helper.Texture!.AntiAliasing);
    }

    [Fact]
    public void AHiddenWindowStopsTheStageAndKeepsItsTexturePausingReleasesIt()
    {
        int win = OpenWindow();
        UIModelStage stage = OpenStageOn(win);
        Host.RunFrames(2);
        RenderTexture texture = stage.Helper!.Texture!;

        Factory.SetUIHide(win, true);
        // Hiding moves the image to the hide layer and does not deactivate it.
        Assert.Equal(GameConfig.UIHideLayer, stage.RImage!.SceneObject.Layer);
        // The count is the baseline for the rest of the test: it must hold through the hidden and
        // the paused frames, and rise by exactly one after resuming.
        int hidden = RendersOf(stage);
        Host.RunFrames(3);
        Assert.Equal(hidden, RendersOf(stage));
        Assert.Same(texture, stage.Helper.Texture);

        // No frame runs between showing the window and pausing the stage, so no render can slip in
        // and shift the baseline.
        Factory.SetUIHide(win, false);
        int taken = RenderTexture.TakenTemporaryCount;
        // Pausing goes further than hiding: the texture is given back at once and the image is
        // emptied and disabled, so it can't show a texture that another user may take.
        stage.PauseUpdate(true);
        Assert.Null(stage.Helper.Texture);
        Assert.Equal(taken - 1, RenderTexture.TakenTemporaryCount);
        Assert.Null(stage.RImage.Texture);
        Assert.False(stage.RImage.Enabled);
        Host.RunFrames(2);
        Assert.Equal(hidden, RendersOf(stage));

        stage.PauseUpdate(false);
        // Resuming takes a texture immediately, while its first new picture comes with the next
        // frame.
        Assert.NotNull(stage.Helper.Texture);
        Assert.Same(stage.Helper.Texture, stage.RImage.Texture);
        Host.RunFrames(1);
        Assert.Equal(hidden + 1, RendersOf(stage));
    }

    [Fact]
    public void KeepingTheHorizontalViewOnAWideTextureAndScreenWidensTheFieldOfView()
    {
        // The conversion goes through half-angle tangents: tan 20° is 0.364, times 16/9 is 0.647,
        // whose arctangent is 32.9°, doubled 65.81°. The next check runs it backwards with an
        // aspect of 2: 0.647 / 2 = 0.324, giving 35.86°.
        Assert.Equal(65.81f, UIModelStageHelper.fovV2H(40f, 16f / 9f), 0.01f);
        Assert.Equal(35.86f, UIModelStageHelper.fovH2V(65.81f, 2f), 0.01f);
        Assert.Equal(44.97f, UIModelStageHelper.KeepHorizontalFov(40f, 16f / 9f, 2f, 2400, 1080), 0.02f);
        // On a screen no wider than the reference the texture's own aspect decides.
        Assert.Equal(35.86f, UIModelStageHelper.KeepHorizontalFov(40f, 16f / 9f, 2f, 1920, 1080), 0.02f);
    }

    [Fact]
    public void SetCameraFovAppliesAtOnceOrAtTheNextSetUp()
    {
        UIModelStage stage = OpenStage();
        Camera camera = stage.GetStageCamera()!;
        stage.SetCameraFov(33f, false);
        Assert.Equal(33f, camera.FieldOfView);
        // With the second argument true the value is only stored, so the camera keeps 33 until the
        // stage next sets it up.
        stage.SetCameraFov(40f, true);
        Assert.Equal(33f, camera.FieldOfView);
        Host.RunFrames(2);
        // The image is 384 × 270 on a 16:9 screen: the texture's aspect sets the view.
        Assert.Equal(UIModelStageHelper.KeepHorizontalFov(40f, 16f / 9f, camera.Aspect, 1920, 1080), camera.FieldOfView, 0.001f);
        Assert.NotEqual(40f, camera.FieldOfView);
    }

    [Fact]
    public void ClearEmptiesTheImageAndGivesTheTextureBack()
    {
        // Noted before the stage exists, so that the stage's single texture is the whole
        // difference.
        int taken = RenderTexture.TakenTemporaryCount;
        UIModelStage stage = OpenStage();
        Host.RunFrames(2);
        Assert.Equal(taken + 1, RenderTexture.TakenTemporaryCount);
        Factory.DestroyModelStage(stage.ID);
        // The texture is back as soon as the destroy call returns, with no frame needed.
        Assert.Equal(taken, RenderTexture.TakenTemporaryCount);
        Assert.Null(stage.RImage!.Texture);
        Assert.False(stage.RImage.Enabled);
    }

    [Fact]
    public void AStageDestroyedWithoutItsClearStillGivesItsTextureBack()
    {
        int taken = RenderTexture.TakenTemporaryCount;
        UIModelStage stage = OpenStage();
        Host.RunFrames(2);
        Assert.Equal(taken + 1, RenderTexture.TakenTemporaryCount);
        // A game reset disposes the loaders, which destroys the stage objects without the factory's Clear.
        EngineObject.DestroyImmediate(stage.SceneObject);
        Assert.Equal(taken, RenderTexture.TakenTemporaryCount);
    }

    [Fact]
    public void TheSceneLightingComesBackOnceWhenTheLastStageWithdraws()
    {
        int reverts = 0;
        UIModelStageManager.SceneReverted += () => reverts++;
        // The manager is driven by name alone, without real stages. The scene's lighting returns
        // only when the last valid name withdraws, not at each withdrawal.
        UIModelStageManager.SetStageValid("StageA", true);
        UIModelStageManager.SetStageValid("StageB", true);
        UIModelStageManager.SetStageValid("StageA", false);
        Assert.Equal(0, reverts);
        UIModelStageManager.SetStageValid("StageB", false);
        Assert.Equal(1, reverts);

        // A stage name needs its light map applied until the end of that application is reported
        // for it.
        Assert.True(UIModelStageManager.NeedApplyLightMap("StageA"));
        UIModelStageManager.ApplyLightMapEnd("StageA");
        Assert.False(UIModelStageManager.NeedApplyLightMap("StageA"));
    }

    [Fact]
    public void StagesDestroyedEitherWayLeaveNoTextureOrModelBehind()
    {
        int taken = RenderTexture.TakenTemporaryCount;
        int models = global::Framework.Entity.ModelFactory.ModelDict.Count;
        var stages = new List<UIModelStage>();
        int win = OpenWindow();
        for (int i = 0; i < StageCount; i++)
        {
            // Every stage draws into the same image: each still takes a texture of its own.
            UIModelStage stage = OpenStageOn(win);
            stage.AddModel(EmptyTable(), null, true, 1);
            stages.Add(stage);
        }
        Host.RunFrames(1);
        Assert.Equal(taken + StageCount, RenderTexture.TakenTemporaryCount);
        Assert.Equal(models + StageCount, global::Framework.Entity.ModelFactory.ModelDict.Count);
        for (int i = 0; i < stages.Count; i++)
        {
            // Even stages go through the factory and odd ones by destroying their object, so both
            // ways must release the texture and the model.
            if (i % 2 == 0)
                Factory.DestroyModelStage(stages[i].ID);
            else
                EngineObject.Destroy(stages[i].SceneObject);
        }
        // Destroy takes effect at the end of a frame, so the odd stages are gone only after this
        // one.
        Host.RunFrames(1);
        Assert.Equal(taken, RenderTexture.TakenTemporaryCount);
        Assert.Equal(models, global::Framework.Entity.ModelFactory.ModelDict.Count);
        // Released textures wait in the pool. A steady count over two more frames shows that
        // nothing is released a second time later on.
        int pooled = RenderTexture.PooledCount;
        Host.RunFrames(2);
        Assert.Equal(pooled, RenderTexture.PooledCount);
    }

    /// <summary>
    /// An even number, so each way of destroying gets 100 stages.
    /// </summary>
    private const int StageCount = 200;

    private Brisle.LuaTable EmptyTable() => (Brisle.LuaTable)Lua.DoString("return {}")[0]!;

    /// <summary>
    /// Binds a new stage to the "Img" image of an open window. Taking the window's ID lets a test
    /// hide that window or bind several stages to it. No frame is run, so the caller decides when
    /// the first render happens.
    /// </summary>
    private UIModelStage OpenStageOn(int win)
    {
        var image = Factory.GetUI(win)!.Controller!.Transform.Find("Img")!.SceneObject.GetComponent<Gorsel.Engine.UI.Graphics.RawImage>()!;
        UIModelStage stage = Factory.GetModelStage(Factory.CreateModelStage("Stage", Vector3.Zero, Table("s"), 0))!;
        stage.SetRawImage(image);
        return stage;
    }
}
