/*
 * Tests scene helper components by attaching them to small hand-built objects, running a fixed
 * number of host frames and comparing the result with values worked out by hand. A frame counts as
 * 1/60 s, so each expected number is a speed times frames / 60. RendererWith and Quad build the
 * textured objects, and s_scrolling is the shader their materials share. Several tests also check
 * that a helper writes to a material the renderer owns and leaves the shared one untouched.
 * Components are set up before the frames that start them, so the order of set-up, RunFrames and
 * control calls is part of each test.
 */
using System.Numerics;
using Framework.Render;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Gorsel.Framework.Tests.Render;

public sealed class SceneHelperTests : AppTestBase
{
    /// <summary>
    /// Declares _MainTex and _Cutout but no _Mask. The scrolling test relies on that gap to show
    /// that a speed for an undeclared texture writes nothing.
    /// </summary>
    private static readonly Shader s_scrolling = new("Test/Scroll", "v", "f", [],
    [
        new ShaderProperty("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
        new ShaderProperty("_Cutout", ShaderPropertyType.Texture, Vector4.Zero),
    ], RenderState.Opaque);

    /// <summary>
    /// The materials go in as shared ones, so a test can tell whether a helper made the renderer
    /// its own copy. Further components are added through the returned renderer's SceneObject.
    /// </summary>
    private static MeshRenderer RendererWith(string name, params Material[] materials)
    {
        var owner = new SceneObject(name);
        owner.AddComponent<MeshFilter>().SharedMesh = Quad();
        MeshRenderer renderer = owner.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>
    /// One unit wide and high, centred on the origin and flat in Z. An unparented object's local
    /// scale is therefore its size in world units, which the full-screen test uses directly.
    /// </summary>
    private static Mesh Quad() => new(
        [new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f)],
        [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
        [0, 1, 2, 0, 2, 3]);

    [Fact]
    public void ScrollingMovesTheOffsetsOfTheRenderersOwnMaterialAndPauseKeepsThem()
    {
        var shared = new Material(s_scrolling) { Name = "water" };
        MeshRenderer renderer = RendererWith("Banner", shared);
        var scroll = renderer.SceneObject.AddComponent<UVScroll>();
        scroll.maintexSpeed = new Vector2(0.6f, 0f);
        scroll.cutoutSpeed = new Vector2(0f, 1.2f);
        scroll.maskSpeed = new Vector2(1f, 1f);
        scroll.maintexOffset = new Vector2(0.25f, 0f);
        // Read after UVScroll was added, and already the renderer's own copy, as the "(Instance)"
        // name below shows. The shared material stays at offset zero.
        Material own = renderer.GetSharedMaterial(0)!;

        // UVScroll does not start by itself, so these six frames add nothing to the offsets
        // expected below.
        Host.RunFrames(6);
        Assert.False(scroll.isPlaying);
        scroll.TurnOn();
        Host.RunFrames(30);

        Assert.Equal("water (Instance)", own.Name);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        // 30 frames are 0.5 s: 0.25 + 0.6 × 0.5 = 0.55 for the main texture and 1.2 × 0.5 = 0.6
        // for the cutout.
        Assert.Equal(0.55f, own.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(0.6f, own.GetTextureOffset("_Cutout").Y, 4);
        // The shader has no "_Mask": nothing is written for it.
        Assert.Equal(Vector2.Zero, own.GetTextureOffset("_Mask"));

        scroll.Pause();
        Host.RunFrames(30);
        scroll.Resume();
        scroll.SetSpeedScale(2f);
        Host.RunFrames(15);
        // The paused frames count for nothing. The last 15 run at double speed: 0.55 + 0.6 × 0.25
        // × 2 = 0.85.
        Assert.Equal(0.85f, own.GetTextureOffset("_MainTex").X, 4);

        // A second TurnOn starts over from maintexOffset and does not carry on from 0.85.
        scroll.TurnOn();
        Assert.Equal(new Vector2(0.25f, 0f), scroll.CurrentMainOffset);
    }

    [Fact]
    public void ADayOfScrollingKeepsTheOffsetsInOneTileAndTheStepExact()
    {
        MeshRenderer renderer = RendererWith("Banner", new Material(s_scrolling) { Name = "water" });
        var scroll = renderer.SceneObject.AddComponent<UVScroll>();
        scroll.maintexSpeed = new Vector2(0.3f, -0.7f);
        scroll.cutoutSpeed = new Vector2(0f, 1.1f);
        Material own = renderer.GetSharedMaterial(0)!;
        Host.RunFrame();
        scroll.TurnOn();

        // One frame a day long, then frames of 1/60 s.
        scroll.SetSpeedScale(86400f * 60f);
        Host.RunFrame();
        scroll.SetSpeedScale(1f);
        Vector2 main = own.GetTextureOffset("_MainTex"), cutout = own.GetTextureOffset("_Cutout");
        Host.RunFrame();
        Vector2 mainStep = own.GetTextureOffset("_MainTex") - main, cutoutStep = own.GetTextureOffset("_Cutout") - cutout;

        foreach (Vector2 offset in new[] { main, cutout, own.GetTextureOffset("_MainTex"), own.GetTextureOffset("_Cutout") })
            Assert.True(offset.X is >= 0f and < 1f && offset.Y is >= 0f and < 1f, $"offset {offset} is outside the first tile");
        // The step of a frame is the speed over 60, unless it crossed a tile's edge.
        Assert.Equal(0.3f / 60f, mainStep.X, 5);
        // Y runs backwards by about 0.0117 a frame. Crossing 0 wraps it to just under 1, and the
        // raw difference becomes about +0.988; taking 1 off gives the true step. The cutout line
        // below undoes the opposite wrap.
        Assert.Equal(-0.7f / 60f, mainStep.Y - (mainStep.Y > 0.5f ? 1f : 0f), 5);
        Assert.Equal(1.1f / 60f, cutoutStep.Y + (cutoutStep.Y < -0.5f ? 1f : 0f), 5);
    }

    [Fact]
    public void ADelayedRotationEndedBeforeItsDelayNeverTurns()
    {
        var pedestal = new SceneObject("Pedestal");
        pedestal.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        AutoRotate rotate = pedestal.AddComponent<AutoRotate>();
        rotate.DelayTime = 2f;
        rotate.Speed = 90f;
        Host.RunFrames(1);

        // The delay of 2 s is 120 frames. Ending after 60 has to cancel the wait, or the 120
        // frames that follow would turn the pedestal.
        rotate.StartRotate();
        Host.RunFrames(60);
        rotate.EndRotate();
        Host.RunFrames(120);
        Assert.Equal(30f, pedestal.Transform.LocalEulerAngles.Y, 3);

        // The second start waits the full delay again: after 118 frames it is still waiting, after
        // 122 it turns. The 60 frames of the cancelled start are not credited.
        rotate.StartRotate();
        Host.RunFrames(118);
        Assert.False(rotate.IsTurning);
        Host.RunFrames(4);
        Assert.True(rotate.IsTurning);
        Host.RunFrames(30);
        // About 32 frames of turning at 1.5 degrees each give some 48 degrees. The range allows
        // for the exact frame on which the delay ends.
        Assert.InRange(pedestal.Transform.LocalEulerAngles.Y, 30f + 40f, 30f + 50f);

        rotate.ResetRotate();
        Assert.False(rotate.IsTurning);
        Assert.Equal(30f, pedestal.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, pedestal.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void TheSpinnerTurnsAHundredDegreesASecondAboutTheVertical()
    {
        var spinner = new SceneObject("Spinner");
        spinner.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        // The global:: prefix is needed because inside this namespace a plain Framework means
        // Gorsel.Framework.
        spinner.AddComponent<global::Framework.Render.Rotate>();

        Host.RunFrames(30);

        Assert.Equal(50f, spinner.Transform.EulerAngles.Y, 1);
        // The tilt of 10 degrees survives only if the turn is about the world's vertical; a turn
        // about the object's own tilted axis would change X.
        Assert.Equal(10f, spinner.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void AFullScreenSpriteCoversTheViewFromItsStartScaleEveryTime()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        MeshRenderer sprite = RendererWith("Backdrop", new Material(s_scrolling));
        sprite.SceneObject.AddComponent<FullScreenSprite>();
        Host.RunFrames(1);

        // An orthographic size of 5 shows 10 units of height, so the width is 10 × aspect. The
        // sprite takes that width on both X and Y, and Z becomes 0.
        float w = 10f * camera.Aspect;
        Assert.Equal(new Vector3(w, w, 0f), sprite.Transform.LocalScale);
        var fit = sprite.SceneObject.GetComponent<FullScreenSprite>()!;
        // A repeated Play must give w again and not stretch the already stretched scale.
        fit.Play();
        Assert.Equal(new Vector3(w, w, 0f), sprite.Transform.LocalScale);

        // Stop hides the renderer and returns X and Y to the start scale of 1, while Z stays 0.
        fit.Stop();
        Assert.False(sprite.Enabled);
        Assert.Equal(new Vector3(1f, 1f, 0f), sprite.Transform.LocalScale);
        fit.Play();
        Assert.True(sprite.Enabled);
        Assert.Equal(new Vector3(w, w, 0f), sprite.Transform.LocalScale);
    }

    [Fact]
    public void AFullScreenSpriteOfNoSizeKeepsItsScale()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().Orthographic = true;
        var flat = new SceneObject("Flat");
        // All three vertices coincide, so the mesh has no extent to divide the view size by. The
        // component has to leave the scale alone, Z included.
        flat.AddComponent<MeshFilter>().SharedMesh = new Mesh([Vector3.Zero, Vector3.Zero, Vector3.Zero], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        flat.AddComponent<MeshRenderer>();
        flat.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        flat.AddComponent<FullScreenSprite>();

        Host.RunFrames(1);

        Assert.Equal(new Vector3(2f, 3f, 1f), flat.Transform.LocalScale);
    }

    [Fact]
    public void AModifierSetsItsListOnTheFirstRenderersOwnMaterial()
    {
        var shared = new Material(s_scrolling) { Name = "floor" };
        MeshRenderer renderer = RendererWith("Floor", shared);
        MaterialModifier modifier = renderer.SceneObject.AddComponent<MaterialModifier>();
        // A TexParam entry is written as the _ST vector, with the scale in x and y and the offset
        // in z and w. The None entry carries 9 but must write nothing. _Color and _Gloss are
        // stored although the shader does not declare them.
        modifier.PropertyList =
        [
            new MaterialModifierProperty { PropertyType = MaterialPropertyTypes.TexParam, PropertyName = "_MainTex", VectorValue = new Vector4(2f, 2f, 0.5f, 0f) },
            new MaterialModifierProperty { PropertyType = MaterialPropertyTypes.Color, PropertyName = "_Color", ColorValue = new Color(1f, 0f, 0f, 1f) },
            new MaterialModifierProperty { PropertyType = MaterialPropertyTypes.Float, PropertyName = "_Gloss", FloatValue = 0.3f },
            new MaterialModifierProperty { PropertyType = MaterialPropertyTypes.None, PropertyName = "_Ignored", FloatValue = 9f },
        ];

        Host.RunFrames(1);

        Material own = modifier.targetMaterial!;
        Assert.True(renderer.IsOwned(own));
        Assert.Equal(new Vector4(2f, 2f, 0.5f, 0f), own.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector2(2f, 2f), own.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0f), own.GetTextureOffset("_MainTex"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), own.GetColor("_Color"));
        Assert.Equal(0.3f, own.GetFloat("_Gloss"));
        Assert.Equal(0f, own.GetFloat("_Ignored"));
        Assert.Equal(Vector2.One, shared.GetTextureScale("_MainTex"));
    }
}
