/*
 * Exercises the components that drive a UI image through its material: the progress bar, the
 * progress circle and the two transition helpers. Each test builds its own scene objects, adds the
 * component under test and then reads shader floats, vectors and keywords back from the material,
 * since that is where the components leave their results. Tests about tweens move time forward
 * with the inherited Host, so their expected ranges are fractions of a one-second run. Two tests
 * also watch the static material and gray-switch counters, which have to return to their starting
 * values once the objects are destroyed.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

public sealed class MaterialProgressTests : UITestBase
{
    /// <summary>
    /// The sprite and the material are assigned here, before a caller adds a progress component,
    /// because that component looks at both as soon as it is added. Without a material argument the
    /// image keeps its default one, which is the case where the bar has to make its own.
    /// </summary>
    private static Image Bar(string name, Transform? parent = null, Sprite? sprite = null, Material? material = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        if (material is not null)
            image.Material = material;
        return image;
    }

    private static Sprite AtlasSprite()
    {
        var texture = new Texture2D("atlas", 200, 100, TextureFormat.RGBA32, new byte[200 * 100 * 4]);
        // 50 x 25 pixels from the top-left corner (50, 25): u 0.25-0.5, v (with v up) 0.5-0.75.
        return new Sprite("bar", texture, new Rect(50, 25, 50, 25), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    [Fact]
    public void ABarGetsAMaterialOfItsOwnUnlessItAlreadyDrawsWithTheBarShader()
    {
        Image plain = Bar("Plain");
        var bar = plain.SceneObject.AddComponent<UIProgressBar>();
        Assert.NotNull(bar.OwnedMaterial);
        Assert.Same(bar.OwnedMaterial, plain.Material);
        Assert.Equal(UIShaderLibrary.ProgressBarName, plain.Material.Shader.Name);

        // This material already uses the bar shader, so the component must adopt it as it is:
        // OwnedMaterial stays null and the image still holds the very same instance.
        var template = new Material(UIShaders.Find(UIShaderLibrary.ProgressBarName)) { Name = "template bar" };
        Image ready = Bar("Ready", material: template);
        var kept = ready.SceneObject.AddComponent<UIProgressBar>();
        Assert.Null(kept.OwnedMaterial);
        Assert.Same(template, ready.Material);
        Assert.Equal(1f, template.GetFloat("_Progress"));
    }

    [Fact]
    public void TheUvRectIsTheAtlasRegionOfTheSpriteOrTheWholeTextureWithoutOne()
    {
        Image atlas = Bar("Atlas", sprite: AtlasSprite());
        atlas.SceneObject.AddComponent<UIProgressCircle>();
        // The vector holds an origin and a size, not two corners. For the 50 x 25 region in the
        // 200 x 100 texture that is x 50/200 = 0.25, y 0.5, width 50/200 = 0.25 and height 25/100
        // = 0.25.
        Vector4 r = atlas.Material.GetVector("_UVRect");
        Assert.Equal(0.25f, r.X, 5);
        Assert.Equal(0.5f, r.Y, 5);
        Assert.Equal(0.25f, r.Z, 5);
        Assert.Equal(0.25f, r.W, 5);

        Image none = Bar("None");
        var circle = none.SceneObject.AddComponent<UIProgressCircle>();
        // A value that no region could give is planted first, so the full rectangle found
        // afterwards can only have been written by UpdateImageUV.
        none.Material.SetVector("_UVRect", new Vector4(9, 9, 9, 9));
        circle.UpdateImageUV();
        Assert.Equal(new Vector4(0, 0, 1, 1), none.Material.GetVector("_UVRect"));
    }

    [Fact]
    public void SetProgressStopsARunningTweenAtOnce()
    {
        Image image = Bar("Bar");
        var bar = image.SceneObject.AddComponent<UIProgressBar>();
        bar.StartZeroToOne(1f);
        // 15 frames are a quarter of the one-second run, so an even run would stand near 0.25; the
        // range leaves room for another curve.
        Host.RunFrames(15);
        float mid = image.Material.GetFloat("_Progress");
        Assert.InRange(mid, 0.1f, 0.5f);
        bar.SetProgress(0.3f);
        // A tween that survived SetProgress would reach 1 within these 60 frames, so finding
        // exactly 0.3 afterwards shows that it was stopped and not merely overwritten once.
        Host.RunFrames(60);
        Assert.Equal(0.3f, bar.GetProgress());
        Assert.Equal(0.3f, image.Material.GetFloat("_Progress"));
        Assert.False(bar.DurationTween!.IsActive);
    }

    [Fact]
    public void ATimedRunFromMinusOneStartsAtTheCurrentProgressAndDisablingStopsIt()
    {
        Image image = Bar("Bar");
        var bar = image.SceneObject.AddComponent<UIProgressBar>();
        bar.SetProgress(0.5f);
        // A negative start value means "from where the bar is now", so this runs from 0.5 to 0 in
        // one second. After one frame the bar stands near 0.49, and after 30 frames near 0.25.
        bar.SetProgressDuration(-1f, 0f, 1f);
        Host.RunFrames(1);
        Assert.InRange(bar.Progress, 0.45f, 0.5f);
        Host.RunFrames(29);
        Assert.InRange(bar.Progress, 0.2f, 0.3f);
        // Half a second of the run is still left here. If disabling did not stop it, the 60 frames
        // below would bring the value down to 0.
        bar.Enabled = false;
        float stopped = bar.Progress;
        Host.RunFrames(60);
        Assert.Equal(stopped, bar.Progress);
    }

    /// <summary>
    /// Only values above zero switch a flag on: 0 and -3 both mean off, 1 and 5 both mean on. One
    /// row checks all three setters, each of which has its own shader keyword.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void SymmetryVerticalAndReverseFollowTheSignOfTheirArgument(int value, bool on)
    {
        Image image = Bar("Bar");
        var bar = image.SceneObject.AddComponent<UIProgressBar>();
        bar.SetSymmetry(value);
        bar.SetVertical(value);
        bar.SetReverse(value);
        Assert.Equal(on, bar.IsSymmetry);
        Assert.Equal(on, image.Material.IsKeywordEnabled(UIMaterialProgressBase.SymmetryKeyword));
        Assert.Equal(on, image.Material.IsKeywordEnabled(UIProgressBar.VerticalKeyword));
        Assert.Equal(on, image.Material.IsKeywordEnabled(UIProgressBar.ReverseKeyword));
    }

    [Fact]
    public void AGrayBarKeepsItsFillAndDestroyingItRemovesBothMaterialsAndTheirMapEntries()
    {
        Image image = Bar("Bar");
        var bar = image.SceneObject.AddComponent<UIProgressBar>();
        Material own = bar.OwnedMaterial!;
        // Graying swaps a second material into the image, so from here on the bar has two to keep
        // in step: the gray one being drawn and its own.
        UIUtils.SetImageGray(image, true);
        Material gray = image.Material;
        Assert.NotSame(own, gray);
        bar.SetProgress(0.4f);
        Assert.Equal(0.4f, gray.GetFloat("_Progress"));
        Assert.Equal(0.4f, own.GetFloat("_Progress"));
        // One gray image accounts for two entries. The map is static, so entries left behind by a
        // destroyed image would show up in the counts of other tests.
        Assert.Equal(2, UIUtils.GreySwitchEntryCount);

        // Destroying immediately lets the checks below run without a frame in between.
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.True(gray.IsDestroyed);
        Assert.Equal(0, UIUtils.GreySwitchEntryCount);
    }

    [Fact]
    public void AThousandProgressCellsAndOutlinedTextsLeaveTheLiveMaterialCountAsBefore()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Host.RunFrames(1);
        // The baseline is read after a frame with the empty canvas, so whatever that first frame
        // creates is already counted.
        int before = Material.LiveCount;
        for (int i = 0; i < 1000; i++)
        {
            var cell = new SceneObject("Cell" + i);
            cell.AddComponent<RectTransform>();
            cell.Transform.SetParent(canvas.Transform, false);
            Image image = Bar("Bar", cell.Transform);
            image.SceneObject.AddComponent<UIProgressBar>().SetProgress(i / 1000f);
            var label = new SceneObject("Label");
            label.AddComponent<RectTransform>();
            label.Transform.SetParent(cell.Transform, false);
            label.AddComponent<Text>().Value = "cell";
            label.AddComponent<UIOutline>().OutlineWidth = 2;
            // Cells 0, 100 and so on up to 900 live through a frame before they are destroyed; the
            // others are handed to Destroy in the same frame that made them. Both lives have to
            // give their materials back.
            if (i % 100 == 0)
                Host.RunFrames(1);
            // Every third cell also gets a gray material, so cleanup has to cover the swapped
            // material and its map entries too.
            if (i % 3 == 0)
                UIUtils.SetImageGray(image, true);
            EngineObject.Destroy(cell);
        }
        // Destroy does its work with the frames, so the last cells need these before the counters
        // are compared.
        Host.RunFrames(2);
        Assert.Equal(before, Material.LiveCount);
        Assert.Equal(0, UIUtils.GreySwitchEntryCount);
    }

    [Fact]
    public void AProgressTransitionWritesOnlyChangesOfAtLeastOneThousandth()
    {
        var obj = new SceneObject("Wipe");
        obj.AddComponent<RectTransform>();
        var raw = obj.AddComponent<RawImage>();
        var material = new Material(UIShaders.Find(UIShaderLibrary.ProgressBarName));
        raw.Material = material;
        var helper = obj.AddComponent<UITransHelperProgress>();
        helper.SetProgress(0.5f);
        // Writing 0.9 past the helper marks the material: as long as 0.9 can be read back, the
        // helper has skipped its write.
        material.SetFloat("_Progress", 0.9f);
        helper.SetProgress(0.5f);
        Assert.Equal(0.9f, material.GetFloat("_Progress"));
        // 0.5005 is only 0.0005 away from the remembered 0.5 and is skipped; 0.502 below is 0.002
        // away and gets written.
        helper.SetProgress(0.5005f);
        Assert.Equal(0.9f, material.GetFloat("_Progress"));
        helper.SetProgress(0.502f);
        Assert.Equal(0.502f, material.GetFloat("_Progress"));
        // Hiding resets the shader's value but not the remembered one: the same value again is skipped.
        obj.SetActive(false);
        Assert.Equal(0f, material.GetFloat("_Progress"));
        obj.SetActive(true);
        helper.SetProgress(0.502f);
        Assert.Equal(0f, material.GetFloat("_Progress"));
    }

    /// <summary>
    /// The rect is 200 x 100, twice as wide as high, so the columns come out as twice the rows: 10
    /// rows give 20 columns. Rows below 1 are raised to 1 first, which is why both 0 and -4 end as
    /// 1 row and 2 columns.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 20)]
    [InlineData(0, 1, 2)]
    [InlineData(-4, 1, 2)]
    public void ATimedTransitionFitsItsColumnsToTheRect(int row, int expectedRow, int expectedCol)
    {
        var obj = new SceneObject("Wipe");
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 100);
        var material = new Material(UIShaders.Find(UIShaderLibrary.ProgressBarName));
        obj.AddComponent<Image>().Material = material;
        // The object is switched off before the helper is added, so that row can be set before the
        // helper is first enabled. Activating the object below is what fits the grid and starts
        // the transition.
        obj.SetActive(false);
        var helper = obj.AddComponent<UITransHelperTime>();
        helper.row = row;
        // Some time has to pass before activation, because the check on _BeginTime below expects a
        // start time above zero.
        Host.RunFrames(3);
        obj.SetActive(true);
        Assert.Equal(expectedRow, helper.row);
        Assert.Equal(expectedCol, helper.col);
        Assert.Equal(expectedCol, material.GetFloat("_Col"));
        Assert.Equal(expectedRow, material.GetFloat("_Row"));
        Assert.Equal(0.5f, material.GetFloat("_OneMinusSplit"));
        Assert.True(material.GetFloat("_BeginTime") > 0f);
        obj.SetActive(false);
        Assert.Equal(0f, material.GetFloat("_BeginTime"));
    }
}
