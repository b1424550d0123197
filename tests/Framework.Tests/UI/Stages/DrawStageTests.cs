/*
 * Drives the draw-box stage from box id to the end of the slide, with its assets and sounds
 * replaced by recorders. The constructor registers a stage template and redirects two static
 * hooks: box and cell loading goes to Box and Cell, which note each path in _loaded, and sounds go
 * to _sounds. OpenDraw then gives each test a stage bound to a window's image. Tests call
 * PrepareOperation first, since cells, slider and fly effects belong to the box it loads.
 */
using System.Numerics;
using Brisle;
using Framework.EffectSystem;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>The draw-box stage: box ids, cells, the slide, its sounds and fly effects, and its end.</summary>
public sealed class DrawStageTests : StageTestBase
{
    /// <summary>
    /// One entry per template request, so a repeated path would reveal that a box was loaded again
    /// instead of reused.
    /// </summary>
    private readonly List<string> _loaded = new();
    private readonly List<string> _sounds = new();

    public DrawStageTests()
    {
        Templates.Add("DrawStage", () =>
        {
            SceneObject root = StageTemplate("Anchor", "Anchor100", "Anchor200");
            UIModelStageDraw draw = root.AddComponent<UIModelStageDraw>();
            draw.BigBoxPrefab = "box/big";
            draw.SmallBoxPrefab = "box/small";
            // List lengths matter to the id test: ten group boxes and sixty custom big boxes make
            // index 50 valid, while index 15 in the ten custom small boxes is out of range.
            draw.GroupBigBoxPrefab = Enumerable.Range(0, 10).Select(i => "box/groupbig" + i).ToList();
            draw.GroupSmallBoxPrefab = Enumerable.Range(0, 10).Select(i => "box/groupsmall" + i).ToList();
            draw.CustomBigBoxPrefab = Enumerable.Range(0, 60).Select(i => "box/custombig" + i).ToList();
            draw.CustomSmallBoxPrefab = Enumerable.Range(0, 10).Select(i => "box/customsmall" + i).ToList();
            draw.CellPrefabs = ["cell/0", "cell/1", "cell/2", "cell/3"];
            return root;
        });
        // Any path that does not start with "box/" is built as a cell.
        UIModelStageDraw.TemplateOverride = path =>
        {
            _loaded.Add(path);
            return path.StartsWith("box/", StringComparison.Ordinal) ? Box(path) : Cell(path);
        };
        UIAnimatorSlider.SoundPlayer = _sounds.Add;
    }

    /// <summary>
    /// Four anchors give cell positions 0 to 3, and three fly effects are named from 1. The slider
    /// is filled by hand because the box is not loaded from an asset.
    /// </summary>
    private static SceneObject Box(string name)
    {
        var box = new SceneObject(name);
        Animator animator = box.AddComponent<Animator>();
        animator.AddState(UIAnimatorSlider.ProcessState, new AnimationClip("process"));
        animator.AddState("Open", new AnimationClip("open"));
        UIAnimatorSlider slider = box.AddComponent<UIAnimatorSlider>();
        for (int i = 0; i < 4; i++)
        {
            var anchor = new SceneObject("Cell" + i);
            anchor.Transform.SetParent(box.Transform, false);
            slider.CellAnchors.Add(anchor.Transform);
        }
        for (int i = 1; i <= 3; i++)
        {
            var fly = new SceneObject("Fly" + i);
            fly.Transform.SetParent(box.Transform, false);
            slider.FlyEffects.Add(fly.AddComponent<EffectController>());
        }
        slider.OpenStepSfx = "sfx/open_step";
        slider.CloseStepSfx = "sfx/close_step";
        // A single move has to exceed this much of the slide before a step sound is played.
        slider.SfxStep = 0.05f;
        slider.BoxOpenSfxs = ["sfx/open0", "sfx/open1"];
        return box;
    }

    /// <summary>
    /// The child effect lets a test see whether ending the slide lights up the cells.
    /// </summary>
    private static SceneObject Cell(string name)
    {
        var cell = new SceneObject(name);
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(cell.Transform, false);
        glow.AddComponent<EffectController>();
        return cell;
    }

    /// <summary>
    /// The stage's image is taken from a freshly opened window and must be set before gestures are
    /// tested, because the drag handler is attached for it.
    /// </summary>
    private UIModelStageDraw OpenDraw()
    {
        int win = OpenWindow();
        var image = Factory.GetUI(win)!.Controller!.Transform.Find("Img")!.SceneObject.GetComponent<Gorsel.Engine.UI.Graphics.RawImage>()!;
        var stage = (UIModelStageDraw)Factory.GetModelStage(Factory.CreateModelStage("DrawStage", Vector3.Zero, Table("d"), 0))!;
        stage.SetRawImage(image);
        return stage;
    }

    /// <summary>
    /// The range picks the list and the rest is the index: 15 - 10 = 5, 150 - 100 = 50, 25 - 20 =
    /// 5, 205 - 200 = 5. For 215 the index 15 lies past the list, so the path is null while the
    /// size is still reported.
    /// </summary>
    [Theory]
    [InlineData(1, true, "box/big")]
    [InlineData(15, true, "box/groupbig5")]
    [InlineData(150, true, "box/custombig50")]
    [InlineData(2, false, "box/small")]
    [InlineData(25, false, "box/groupsmall5")]
    [InlineData(205, false, "box/customsmall5")]
    [InlineData(215, false, null)]
    public void BoxIdsChooseTheBoxAndItsTemplate(int id, bool big, string? path)
    {
        UIModelStageDraw stage = OpenDraw();
        Assert.Equal((big, path), stage.BoxTemplate(id));
    }

    /// <summary>
    /// Both boxes stay loaded side by side under different anchors. Preparing id 1 again adds no
    /// load, but makes the big box's slider the current one.
    /// </summary>
    [Fact]
    public void TheBigThenTheSmallBoxBothLoadAndEachIsReused()
    {
        UIModelStageDraw stage = OpenDraw();
        stage.PrepareOperation(1, null);
        stage.PrepareOperation(2, null);
        Assert.NotNull(stage.GetBoxGO(true));
        Assert.NotNull(stage.GetBoxGO(false));
        Assert.Equal("Anchor200", stage.GetBoxGO(true)!.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Anchor100", stage.GetBoxGO(false)!.Transform.Parent!.SceneObject.Name);
        stage.PrepareOperation(1, null);
        Assert.Equal(["box/big", "box/small"], _loaded);
        Assert.Same(stage.GetBoxGO(true)!.GetComponent<UIAnimatorSlider>(), stage.AnimatorSlider);
    }

    /// <summary>
    /// The character's place is the cell position and the digit is the template index, so the 3 in
    /// "0131" puts cell/3 at position 2. With "0x3" position 1 stays empty and the earlier cells at
    /// 1 and 3 are gone.
    /// </summary>
    [Fact]
    public void CellDigitsPlaceTemplatesByPositionAndALetterLeavesAGap()
    {
        UIModelStageDraw stage = OpenDraw();
        stage.PrepareOperation(1, null);
        stage.PrepareCells("0131");
        Assert.Equal(["cell/0", "cell/1", "cell/3", "cell/1"], Enumerable.Range(0, 4).Select(p => stage.Cells[p].Name));
        stage.PrepareCells("0x3");
        Assert.Equal([0, 2], stage.Cells.Keys.Order());
        Assert.Equal("Cell2", stage.Cells[2].Transform.Parent!.SceneObject.Name);
    }

    /// <summary>
    /// The drag is scaled by 2: 0.3 gives 0.6, and a second one would give 1.2 but is held at 1.
    /// From then on the slide is over, so dragging back changes nothing and the callback has run
    /// once.
    /// </summary>
    [Fact]
    public void TheSlideClampsAtTheEndAndEndsOnce()
    {
        UIModelStageDraw stage = OpenDraw();
        stage.PrepareOperation(1, null);
        stage.PrepareCells("0");
        Lua.DoString("ended = 0");
        stage.InitDrawModelStage(null, 2f, (LuaFunction)Lua.DoString("return function() ended = ended + 1 end")[0]!);
        UIDragPinchHandler handler = stage.OperationHandler!;
        handler.onEventActive.Invoke("Drag", new Vector2(0.3f, 0));
        Assert.Equal(0.6f, stage.CurSlideValue, 0.0001f);
        handler.onEventActive.Invoke("Drag", new Vector2(0.3f, 0));
        Assert.Equal(1f, stage.CurSlideValue);
        handler.onEventActive.Invoke("Drag", new Vector2(-0.3f, 0));
        Assert.Equal(1f, stage.CurSlideValue);
        Assert.Equal(1.0, Convert.ToDouble(Lua.DoString("return ended")[0]));
        Assert.True(stage.Cells[0].Transform.Find("Glow")!.SceneObject.GetComponent<EffectController>()!.IsOn());
        Assert.Equal("sfx/open0", _sounds[^1]);
    }

    /// <summary>
    /// The first call sets the starting point at 0.5, and its sounds are cleared so that only the
    /// move counts. A move of 0.1 exceeds the 0.05 step and plays the open sound forwards and the
    /// close sound backwards; 0.04 and 0.005 stay silent both ways.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "sfx/open_step")]
    [InlineData(0.04f, null)]
    [InlineData(0.005f, null)]
    public void AMoveBeyondTheSoundStepPlaysAStepSound(float move, string? sound)
    {
        UIModelStageDraw stage = OpenDraw();
        stage.PrepareOperation(1, null);
        UIAnimatorSlider slider = stage.AnimatorSlider!;
        slider.SetAnimatorProcess(0.5f, true);
        _sounds.Clear();
        slider.SetAnimatorProcess(0.5f + move, false);
        Assert.Equal(sound is null ? [] : [sound], _sounds);
        _sounds.Clear();
        slider.SetAnimatorProcess(0.5f, false);
        Assert.Equal(sound is null ? [] : ["sfx/close_step"], _sounds);
    }

    /// <summary>
    /// A count of 4 includes the original, so three copies are made, and asking again must not add
    /// more.
    /// </summary>
    [Fact]
    public void ActiveFlyEffCopiesAndSpreadsAFlyEffectAndSlideEndLightsThem()
    {
        UIModelStageDraw stage = OpenDraw();
        stage.PrepareOperation(1, null);
        UIAnimatorSlider slider = stage.AnimatorSlider!;
        stage.ActiveFlyEff(2, 4);
        IReadOnlyList<EffectController> copies = slider.GetFlyEffectCopies(2);
        Assert.Equal(3, copies.Count);
        for (int k = 1; k <= 3; k++)
        {
            float yaw = Euler.FromQuaternion(copies[k - 1].Transform.LocalRotation).Y;
            // Wraps the difference from the even spacing of 360 / 4 = 90 degrees into [-180, 180).
            // For k = 3, a yaw read as -95 gives -365, then -5, then 535, then 175, and finally
            // -5.
            float off = ((yaw - 90f * k) % 360f + 540f) % 360f - 180f;
            Assert.InRange(off, -10.5f, 9.5f);
        }
        stage.ActiveFlyEff(2, 4);
        Assert.Equal(3, slider.GetFlyEffectCopies(2).Count);
        slider.SlideEnd();
        Assert.All(slider.FlyEffects, f => Assert.True(f!.IsOn()));
        Assert.All(copies, c => Assert.True(c.IsOn()));
    }

    /// <summary>
    /// The cell is fetched beforehand so that it can still be checked once the stage is gone; the
    /// frame lets the destruction complete.
    /// </summary>
    [Fact]
    public void DestroyingADrawStageCleansUpAndStillReportsOnDestroyEnd()
    {
        UIModelStageDraw stage = OpenDraw();
        stage.PrepareOperation(1, null);
        stage.PrepareCells("01");
        SceneObject cell = stage.Cells[0];
        Factory.DestroyModelStage(stage.ID);
        Host.RunFrames(1);
        Assert.True(cell.IsDestroyed);
        Assert.Contains("OnDestroyEnd:d", Calls());
    }
}
