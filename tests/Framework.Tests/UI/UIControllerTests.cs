/*
 * Exercises UIController, the object through which scripts reach a window's widgets: finding them,
 * binding clicks and slider changes, running timed effects, and setting layout, colours and gray
 * materials. The constructor registers a "Win" template, and Open creates a window from it and
 * returns its controller. Script callbacks are Lua functions from Recorder, whose entries the
 * tests read back with Calls. Much of the checking is about ownership: Factory.DestroyUI clears
 * the controller, which must then release functions, listeners, running animations and textures.
 */
using System.Numerics;
using Brisle;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIControllerTests : UITestBase
{
    /// <summary>
    /// The tree holds two objects called "Icon": an Image directly under the root and a RawImage
    /// under "Panel". The lookup tests depend on that clash, so keep both when changing the
    /// template.
    /// </summary>
    public UIControllerTests()
    {
        Templates.Add("Win", () =>
        {
            var root = Node("Win", null);
            root.AddComponent<Canvas>();
            Node("Btn", root).AddComponent<Image>();
            root.Transform.Find("Btn")!.SceneObject.AddComponent<Button>();
            Node("Label", root).AddComponent<Text>();
            Node("Icon", root).AddComponent<Image>();
            Node("Bar", root).AddComponent<Slider>();
            var panel = Node("Panel", root);
            Node("Icon", panel).AddComponent<RawImage>();
            return root;
        });
    }

    private UIController Open(string tag = "w")
    {
        int id = Factory.CreateWindow("Win", Table(tag), true, 0);
        return Factory.GetUI(id)!.Controller!;
    }

    /// <summary>
    /// Makes a Lua function that records "name:tag:arguments". It skips its second parameter and
    /// joins the rest with commas, so a click with no further arguments gives "click:w:". The
    /// tostring call lets a nil tag be recorded instead of raising an error.
    /// </summary>
    private LuaFunction Recorder(string name) =>
        (LuaFunction)Lua.DoString($"return function(t, w, ...) record('{name}:' .. tostring(t and t.tag) .. ':' .. table.concat({{...}}, ',')) end")[0]!;

    [Theory]
    [InlineData(2, "Btn", true)]
    [InlineData(9, "Btn", false)]           // 9 is no control type
    [InlineData(4, "Icon", true)]           // the direct child wins over Panel/Icon
    [InlineData(6, "Icon", false)]          // ... so the raw image below Panel is not found this way
    [InlineData(6, "Panel/Icon", true)]
    [InlineData(23, "Panel", true)]         // the object itself
    [InlineData(1, "Missing", false)]
    [InlineData(2, "Label", false)]         // the kind is looked up on the found object only
    public void WidgetsAreFoundByControlTypeAndPath(int type, string path, bool found)
    {
        UIController c = Open();
        Assert.Equal(found, c.GetCom(type, path) is not null);
        // CheckCom gives the same answer as GetCom, as 1 or 0.
        Assert.Equal(found ? 1 : 0, c.CheckCom(type, path));
    }

    [Fact]
    public void TheControlTypeTableHasItsThirtyThreeIds()
    {
        Assert.Equal(33, UITypeDef.ControlType.Count);
        // These ids are gaps in the table or lie outside it, so a lookup has to cope with an id
        // that has no type.
        Assert.All(new[] { 9, 21, 22, 24, 27, 28, 0, 40 }, id => Assert.False(UITypeDef.ControlType.ContainsKey(id)));
        Assert.Equal(typeof(Text), UITypeDef.ControlType[1]);
        Assert.Equal(typeof(TextNumberJumper), UITypeDef.ControlType[20]);
    }

    [Fact]
    public void ClickCoolDownRefusesEarlyClicksButStillSounds()
    {
        UIController c = Open();
        var btn = (Button)c.GetCom(2, "Btn")!;
        c.AddButtonOnClick(btn, Recorder("click"), 0.5f);
        // Opening the window may already have recorded calls, so the list is emptied before the
        // clicks that count.
        ClearCalls();
        btn.OnClick.Invoke();           // accepted
        // At 60 frames a second, 18 frames are 0.3 s, inside the 0.5 s cool-down. The refused
        // click must not restart the wait, or the third one, 0.3 s later, would be refused too.
        Host.RunFrames(18);             // 0.3 s later: refused
        btn.OnClick.Invoke();
        Host.RunFrames(18);             // 0.6 s after the first: accepted
        btn.OnClick.Invoke();
        Assert.Equal(["click:w:", "click:w:"], Calls());
        // The sound is counted three times against two recorded calls, so it is played before or
        // apart from the cool-down check.
        Assert.Equal(3, Sounds.Count(s => s == UIController.AUDIO_DEF_CLICK_NAME));
    }

    [Fact]
    public void TwoClickBindingsShareTheLatestCoolDownAndBothRunOnOneClick()
    {
        UIController c = Open();
        var btn = (Button)c.GetCom(2, "Btn")!;
        c.AddButtonOnClick(btn, Recorder("a"), 1.0f);
        // The second binding's 0.5 s replaces the first one's 1.0 s for the whole button. The next
        // click comes after 36 frames, 0.6 s, which the older value would have refused for "a".
        c.AddButtonOnClick(btn, Recorder("b"), 0.5f);
        ClearCalls();
        btn.OnClick.Invoke();
        Host.RunFrames(36);
        btn.OnClick.Invoke();
        Assert.Equal(["a:w:", "b:w:", "a:w:", "b:w:"], Calls());
    }

    [Fact]
    public void AnAddOnAMissingWidgetReleasesItsFunction()
    {
        UIController c = Open();
        LuaFunction f = Recorder("x");
        // The controller takes over the function it is given, so even when there is no widget to
        // bind it must dispose of it, or the Lua reference would stay held.
        c.AddButtonOnClick(null, f, 0);
        Assert.True(f.IsDisposed);
        c.AddButtonOnClick((Button)c.GetCom(2, "Btn")!, null, 0); // a nil function is quietly ignored
    }

    [Fact]
    public void ThePanelsClearRemovesItsBindingsAndReleasesTheirFunctions()
    {
        UIController c = Open();
        var btn = (Button)c.GetCom(2, "Btn")!;
        LuaFunction f = Recorder("click");
        c.AddButtonOnClick(btn, f, 0);
        // Destroying the window has to undo both halves of the binding: the listener on the button
        // and the Lua function behind it.
        Factory.DestroyUI(c.ID);
        Assert.True(f.IsDisposed);
        Assert.Equal(0, btn.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void AScriptClearKeepsTheFunctionUntilThePanelGoes()
    {
        UIController c = Open();
        var btn = (Button)c.GetCom(2, "Btn")!;
        LuaFunction f = Recorder("click");
        c.AddButtonOnClick(btn, f, 0);
        // A clear asked for by a script removes the listener but leaves the function alive, since
        // disposal waits for the window's own destruction.
        c.ClearButtonOnClick(btn);
        ClearCalls();
        btn.OnClick.Invoke();
        Assert.Empty(Calls());
        Assert.False(f.IsDisposed);
        Factory.DestroyUI(c.ID);
        Assert.True(f.IsDisposed);
    }

    [Fact]
    public void SliderValuesReachTheScriptWithThePanelTable()
    {
        UIController c = Open();
        var bar = (Slider)c.GetCom(10, "Bar")!;
        c.AddSliderOnValueChanged(bar, Recorder("slide"));
        ClearCalls();
        // With both times at 0 the value is set at once, so the listener's call can be checked
        // without running a frame.
        c.SetSliderValue(bar, 0.5f, 0, 0);
        Assert.Equal(["slide:w:0.5"], Calls());
    }

    [Fact]
    public void AnimatedSliderValuesReachTheTargetAndStopWithTheClear()
    {
        UIController c = Open();
        var bar = (Slider)c.GetCom(10, "Bar")!;
        // The move takes 0.5 s after a 0.1 s delay. Twelve frames are 0.2 s, so the bar is on its
        // way; after 42 frames, 0.7 s, it must stand at exactly 1.
        c.SetSliderValue(bar, 1f, 0.5f, 0.1f);
        Host.RunFrames(12);
        Assert.InRange(bar.Value, 0.1f, 0.9f);
        Host.RunFrames(30);
        Assert.Equal(1f, bar.Value);
        c.AddSliderOnValueChanged(bar, Recorder("slide"));
        c.SetSliderValue(bar, 0f, 1f, 0f);
        Host.RunFrames(10);
        Factory.DestroyUI(c.ID);
        // The second move is cut off partway by the destruction. Ten more frames would shift the
        // bar if the animation had outlived its controller.
        float stopped = bar.Value;
        Host.RunFrames(10);
        Assert.Equal(stopped, bar.Value);
    }

    [Fact]
    public void TheTypewriterShowsOneCharacterPerIntervalAndCompletesOnStop()
    {
        UIController c = Open();
        var label = (Text)c.GetCom(1, "Label")!;
        c.ShowAVGText(label, "ab<color=#ff0000>cd</color>e", 0.1f);
        // The first character is there before any frame runs. The loop then notes a value when it
        // differs from the last, so the list holds the steps and not the frames.
        var shown = new List<string> { label.Value };
        for (int i = 0; i < 40; i++)
        {
            Host.RunFrame();
            if (label.Value != shown[^1])
                shown.Add(label.Value);
        }
        Assert.Equal(["a", "ab", "ab<color=#ff0000>c</color>", "ab<color=#ff0000>cd</color>", "ab<color=#ff0000>cd</color>e"], shown);

        c.ShowAVGText(label, "ab<color=#ff0000>cd</color>e", 0.1f);
        // Eight frames are about 0.13 s, so the text is still incomplete when StopAVGText fills it
        // in and returns true. The second call finds nothing running and returns false.
        Host.RunFrames(8);
        Assert.True(c.StopAVGText(null));
        Assert.Equal("ab<color=#ff0000>cd</color>e", label.Value);
        Assert.False(c.StopAVGText(null));
    }

    [Theory]
    [InlineData(0f, "x")]
    [InlineData(-1f, "x")]
    public void TheTypewriterIgnoresABadInterval(float interval, string expected)
    {
        UIController c = Open();
        var label = (Text)c.GetCom(1, "Label")!;
        label.Value = "x";
        // A zero or negative interval leaves the label as it was, and so does the empty text in
        // the next call, which has a valid interval.
        c.ShowAVGText(label, "abc", interval);
        c.ShowAVGText(label, "", 0.1f);
        Assert.Equal(expected, label.Value);
    }

    [Fact]
    public void AFadeReplacesTheRunningOneAndEndsWithItsImage()
    {
        UIController c = Open();
        var icon = (Image)c.GetCom(4, "Icon")!;
        c.FadeImage(icon, 1f, 0f, 1f);
        // Two fades on one image would fight over its alpha, so the second must end the first; the
        // running count of 1 shows that it did.
        c.FadeImage(icon, -1f, 0.5f, 1f);
        Host.RunFrames(2);
        int running = Tweens.RunningCount;
        Assert.Equal(1, running);
        Host.RunFrames(70);
        Assert.Equal(0.5f, icon.Color.A, 3);
        c.FadeImage(icon, 1f, 0f, 1f);
        Host.RunFrames(2);
        // The image is destroyed in mid-fade, and its tween has to drop out instead of writing to
        // a dead object.
        EngineObject.DestroyImmediate(icon);
        Host.RunFrames(2);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void TheRadialFillRunsOnRealTimeAndCallsItsCallbackOnce()
    {
        UIController c = Open();
        var icon = (Image)c.GetCom(4, "Icon")!;
        LuaFunction done = (LuaFunction)Lua.DoString("return function() record('filled') end")[0]!;
        c.SetImageRadialRate(icon, 0f, 1f, 0.5f, done);
        // The start value is applied before the first frame. Fifteen frames are 0.25 s of the 0.5
        // s run, so the fill is then near one half.
        Assert.Equal(0f, icon.FillAmount);
        Host.RunFrames(15);
        Assert.InRange(icon.FillAmount, 0.3f, 0.7f);
        Host.RunFrames(30);
        Assert.Equal(1f, icon.FillAmount);
        Assert.Single(Calls(), s => s == "filled");
        // The callback belongs to the controller and is released once the fill has ended, without
        // waiting for the window to go.
        Assert.True(done.IsDisposed);
    }

    /// <summary>
    /// For a stretched axis the arguments are insets, not position and size. With StretchAll, (10,
    /// 20) gives left and right and (30, 40) gives bottom and top, so OffsetMin is (10, 30) and
    /// OffsetMax is (-20, -40). NaN marks a side that is not compared, because VertStretchLeft is
    /// fixed horizontally.
    /// </summary>
    [Theory]
    [InlineData(AnchorPresets.StretchAll, 10, 20, 30, 40, 10, 30, -20, -40)]
    [InlineData(AnchorPresets.VertStretchLeft, 5, 100, 8, 12, float.NaN, 8, float.NaN, -12)]
    public void SetRectGivesInsetsForStretchedPresets(AnchorPresets preset, float px, float py, float sx, float sy,
        float minX, float minY, float maxX, float maxY)
    {
        UIController c = Open();
        SceneObject obj = c.GetParaChild("Panel")!.SceneObject;
        c.SetRect(obj, preset, new Vector2(px, py), new Vector2(sx, sy));
        var rt = (RectTransform)obj.Transform;
        Assert.True(AnchorPresetTable.TryGet(preset, out Vector2 aMin, out Vector2 aMax));
        Assert.Equal((aMin, aMax), (rt.AnchorMin, rt.AnchorMax));
        if (!float.IsNaN(minX))
            Assert.Equal(minX, rt.OffsetMin.X, 3);
        Assert.Equal(minY, rt.OffsetMin.Y, 3);
        if (!float.IsNaN(maxX))
            Assert.Equal(maxX, rt.OffsetMax.X, 3);
        Assert.Equal(maxY, rt.OffsetMax.Y, 3);
        if (preset == AnchorPresets.VertStretchLeft)
            Assert.Equal(5f, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void FixedPresetsTakePositionAndSizeAndOutOfRangeLeavesAnchors()
    {
        UIController c = Open();
        SceneObject obj = c.GetParaChild("Panel")!.SceneObject;
        var rt = (RectTransform)obj.Transform;
        c.SetRect(obj, AnchorPresets.MiddleCenter, new Vector2(1, 2), new Vector2(300, 200));
        Assert.Equal(new Vector2(1, 2), rt.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), rt.SizeDelta);
        // The value 16 is outside the preset table, so the anchors stay at the centre set above.
        c.SetAnchorPresets(obj, (AnchorPresets)16);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
    }

    [Fact]
    public void SetLayoutSizeLeavesANegativeSide()
    {
        UIController c = Open();
        // A negative side means "leave as it is", so a script can set the height alone.
        c.SetLayoutSize(-1, 80);
        var layout = c.SceneObject.GetComponent<Gorsel.Engine.UI.Layout.LayoutElement>()!;
        Assert.Equal(80f, layout.PreferredHeight);
        Assert.NotEqual(80f, layout.PreferredWidth);
    }

    [Fact]
    public void ObjectColoursComeFromTheColourTable()
    {
        Templates.ColorAsset = new UIColorDataObject { datas = { new UIColorData("gold", new Color(1, 0.8f, 0), "t") { ID = 7 } } };
        UIController c = Open();
        var label = (Text)c.GetCom(1, "Label")!;
        label.Color = Color.White;
        // ID 99 is not in the table, so the label keeps its white colour.
        c.SetObjectColor(label, 99);
        Assert.Equal(Color.White, label.Color);
        c.SetObjectColor(label, 7);
        Assert.Equal(new Color(1, 0.8f, 0), label.Color);
        var custom = label.SceneObject.AddComponent<UICustomColor>();
        // With a UICustomColor present the ID is stored even though the table lacks it, while the
        // visible colour stays as it was.
        c.SetObjectColor(label, 99);
        Assert.Equal(99, custom.CustomColorID);
        Assert.Equal(new Color(1, 0.8f, 0), label.Color);
    }

    [Fact]
    public void ADefaultGraphicTurnsGrayFromTheGrayMaterialAndBackToIt()
    {
        UIController c = Open();
        var icon = (Image)c.GetCom(4, "Icon")!;
        Material grayFile = Templates.GrayMaterial!;

        c.SetImageGray(icon, true);
        Material gray = icon.Material;
        Assert.True(gray.IsKeywordEnabled(UIUtils.shaderGrayKey));
        Assert.Equal(UIShaderLibrary.GrayName, gray.Shader.Name);
        // The gray look is a separate material with the keyword switched on. Turning the keyword
        // on in the loaded material itself would gray whatever else shares it.
        Assert.NotSame(grayFile, gray);
        c.SetImageGray(icon, true);
        Assert.Same(gray, icon.Material);

        c.SetImageGray(icon, false);
        // Turning back leads to the gray file's material, which has the keyword off, and not to
        // the default material the image began with.
        Assert.Same(grayFile, icon.Material);
        Assert.False(icon.Material.IsKeywordEnabled(UIUtils.shaderGrayKey));
        c.SetImageGray(icon, true);
        Assert.Same(gray, icon.Material);
        // The two materials are remembered as a pair, so the switch works in both directions and
        // creates nothing new.
        Assert.Same(gray, UIUtils.GetGreySwitchMaterial(grayFile));
        Assert.Same(grayFile, UIUtils.GetGreySwitchMaterial(gray));
    }

    [Fact]
    public void AGraphicWithItsOwnMaterialGetsAKeywordCopyMadeOnce()
    {
        UIController c = Open();
        var icon = (Image)c.GetCom(4, "Icon")!;
        var own = new Material(UIShaders.Find(UIShaderLibrary.GrayName)) { Name = "own" };
        icon.Material = own;

        c.SetImageGray(icon, true);
        Material gray = icon.Material;
        Assert.NotSame(own, gray);
        Assert.True(gray.IsKeywordEnabled(UIUtils.shaderGrayKey));
        c.SetImageGray(icon, false);
        Assert.Same(own, icon.Material);
        // Turning gray off twice must be harmless: the second call must not swap the plain
        // material for its gray partner.
        c.SetImageGray(icon, false);
        Assert.Same(own, icon.Material);
        c.SetImageGray(icon, true);
        Assert.Same(gray, icon.Material);
    }

    [Fact]
    public void TurningGrayWithoutTheGrayMaterialIsAnErrorNamingTheFile()
    {
        Templates.GrayMaterial = null;
        UIController c = Open();
        var icon = (Image)c.GetCom(4, "Icon")!;
        // Without the gray material, turning gray off does nothing, so it passes; turning it on
        // needs the file and must throw before the icon is given a material of its own.
        c.SetImageGray(icon, false);
        var e = Assert.Throws<InvalidOperationException>(() => c.SetImageGray(icon, true));
        Assert.Contains(UIUtils.GrayMaterialPath, e.Message);
        Assert.False(icon.HasOwnMaterial);
    }

    [Fact]
    public void TheClearReleasesTheCaptureTexture()
    {
        UIController c = Open();
        var raw = (RawImage)c.GetCom(6, "Panel/Icon")!;
        // The 64 bytes are 4 × 4 pixels of four bytes each.
        raw.Texture = new Texture2D("src", 4, 4, TextureFormat.RGBA32, new byte[64]);
        c.CaptureImage(raw);
        Texture capture = raw.Texture!;
        Assert.StartsWith("ImageCaptureRT_", capture.Name);
        // A repeated capture reuses the texture it made before, so there is one to release when
        // the window is destroyed.
        c.CaptureImage(raw);
        Assert.Same(capture, raw.Texture);
        Factory.DestroyUI(c.ID);
        // The texture is checked after one more frame, which gives a deferred destroy time to take
        // effect.
        Host.RunFrame();
        Assert.True(capture.IsDestroyed);
    }
}
