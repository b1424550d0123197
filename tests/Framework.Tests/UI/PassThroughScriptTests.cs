/*
 * Drives engine components through Lua calls, the way a window's panel script does. The
 * constructor registers the bindings, adds a "Win" template and runs a script that creates the
 * window and stores component handles on the global panel. Each test then calls methods on those
 * handles through Run and reads the same components from C# through Get. The template holds
 * deliberate counterparts, such as a raw image with and without a material and a node with and
 * without a portrait, so that the cases with nothing to act on are covered too.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

/// <summary>
/// The panel operations that pass through to other components (clip-driven progress bars, raw image
/// materials, the 2D portrait), called from a panel script on the widgets it looked up.
/// </summary>
public sealed class PassThroughScriptTests : UITestBase
{
    public PassThroughScriptTests()
    {
        // Bindings and template both have to be in place before the script below, because it
        // creates the window at once.
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", () =>
        {
            var root = Node("Win", null);
            root.AddComponent<Canvas>();
            var anim = root.AddComponent<ClipAnimation>();
            anim.PlayAutomatically = false;
            root.AddComponent<UIAni>();
            var fill = Node("Fill", Node("Bar", root));
            fill.AddComponent<Image>();
            fill.AddComponent<UIProgressBar>().SetProgress(0.7f);
            Node("Plain", root).AddComponent<RawImage>();
            // This image gets a material of its own, unlike "Plain", which stays on the shared
            // default; the UV test depends on that difference.
            Node("Scroll", root).AddComponent<RawImage>().Material = new Material(UIShaders.Find(UIShaderLibrary.DefaultName)) { Name = "scroll" };
            Portrait(Node("Hero", root));
            Node("Nobody", root);
            return root;
        });
        // OnCtorEnd stores the controller that OnInitEnd needs for its lookups, and panel is
        // global so that later chunks can reach it.
        Lua.DoString("""
            Panel = {}
            Panel.__index = Panel
            function Panel.OnCtorEnd(self, id, c) self.c = c end
            function Panel.OnInitEnd(self)
                local c = self.c
                self.ani = c:GetCom(18, "")
                self.plain = c:GetCom(6, "Plain")
                self.scroll = c:GetCom(6, "Scroll")
                self.hero = c:GetCom(23, "Hero")
                self.nobody = c:GetCom(23, "Nobody")
            end
            panel = setmetatable({}, Panel)
            Framework.UI.UIUtils.CreateUIWindow("Win", panel, true, 0)
            """);
    }

    // A portrait whose animator idles on a looping clip and can wave once (0.5 s).
    private static void Portrait(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip("Idle") { WrapMode = WrapMode.Loop, Length = 1f });
        animator.AddState("Wave", new AnimationClip("Wave") { WrapMode = WrapMode.Once, Length = 0.5f });
        animator.DefaultState = "Idle";
        obj.AddComponent<UIPortraitAnimation>();
        Node("Body", obj).AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Relies on the script's window having id 1; paths are relative to the window's controller, as
    /// in "Bar/Fill".
    /// </summary>
    private T Get<T>(string path) where T : Component =>
        Factory.GetUI(1)!.Controller!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private void Run(string chunk) => Lua.DoString(chunk, "test");

    [Fact]
    public void TheProgressBarOperationsOfAClipAreScriptCallsToo()
    {
        var bar = Get<UIProgressBar>("Bar/Fill");
        // Neither call starts a run: the first has no duration and the second names no existing
        // child, so the bar stays at the template's 0.7.
        Run("panel.ani:StartZeroToOne('Bar'); panel.ani:StartZeroToOne('Missing,0.5')");
        Host.RunFrames(5);
        Assert.Equal(0.7f, bar.Progress);
        Run("panel.ani:StartZeroToOne('Bar,0.5')");
        Host.RunFrames(40);
        Assert.Equal(1f, bar.Progress);
        // The number after the comma is a flag where any non-zero value tried here, 1 or 2,
        // switches the option on and 0 switches it off.
        Run("panel.ani:SetVertical('Bar,1'); panel.ani:SetReverse('Bar,2'); panel.ani:SetSymmetry('Bar,0')");
        Assert.True(bar.IsVertical && bar.IsReverse && !bar.IsSymmetry);
        Run("panel.ani:StartOneToZero('Bar,0.25')");
        Host.RunFrames(20);
        Assert.Equal(0f, bar.Progress);
    }

    [Fact]
    public void TheUVScaleOffsetGoesToTheRawImagesOwnMaterialOnly()
    {
        // Only the first call has a material to write to. The plain image must neither gain its
        // own material nor pass the values on to the shared default, which would change other
        // images, and a nil image is ignored.
        Run("""
            panel.c:SetRawImageUVScaleOffset(panel.scroll, 2, 1, 0.5, 0)
            panel.c:SetRawImageUVScaleOffset(panel.plain, 3, 3, 3, 3)
            panel.c:SetRawImageUVScaleOffset(nil, 1, 1, 1, 1)
            """);
        Assert.Equal(new Vector4(2, 1, 0.5f, 0), Get<RawImage>("Scroll").Material.GetVector("_UVScaleOffset"));
        Assert.False(Get<RawImage>("Plain").HasOwnMaterial);
        Assert.NotEqual(new Vector4(3, 3, 3, 3), UIShaders.DefaultMaterial.GetVector("_UVScaleOffset"));
    }

    [Theory]
    [InlineData(true, "Idle")]
    [InlineData(false, "Wave")]
    public void APortraitCrossFadesToItsClipAndAClipThatEndsByItselfGoesBackToIdle(bool autoEnd, string after)
    {
        var animator = Get<Animator>("Hero");
        Run($"panel.c:PlayPortraitAnimation(panel.hero, 'Wave', 0.1, 0, {(autoEnd ? "true" : "false")})");
        Host.RunFrames(3);
        Assert.Equal("Wave", animator.CurrentStateName);
        // Long enough for the 0.5 s "Wave" to finish: with autoEnd the animator has returned to
        // "Idle", without it the state remains "Wave".
        Host.RunFrames(60);
        Assert.Equal(after, animator.CurrentStateName);
    }

    [Fact]
    public void APortraitsOrderSortsItsRenderersAndObjectsWithoutOneAreLeftAlone()
    {
        Run("""
            panel.c:SetPortraitOrder(panel.hero, 7)
            panel.c:SetPortraitOrder(panel.nobody, 9)
            panel.c:PlayPortraitAnimation(panel.nobody, 'Wave', 0, 0, false)
            """);
        Assert.Equal(7, Get<UIPortraitAnimation>("Hero").SortingOrder);
        Assert.Equal(7, Get<MeshRenderer>("Hero/Body").SortingOrder);
        // A nil portrait raises a script error, caught by pcall as false, whereas the handle for
        // "Nobody" was accepted above without one.
        object?[] r = Lua.DoString("return pcall(function() panel.c:SetPortraitOrder(nil, 1) end)");
        Assert.Equal(false, r[0]);
    }
}
