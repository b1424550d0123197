/*
 * Follows panels from creation through showing and hiding to closing, and checks what the factory
 * does to them on the way: animations, sounds, sort order, screen indent and hiding during
 * adaptation. Each test registers a template as a function that builds a fresh object tree,
 * creates a window from it and looks at the controller. The script side is played by tables from
 * the base class, whose callbacks are recorded and read back through Calls, so the order of events
 * can be compared as a list. The last test covers the switches of the 2D camera and the UI root.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Framework.Tests.UI;

public sealed class PanelLifeCycleTests : UITestBase
{
    /// <summary>
    /// A CanvasScaler on the root is what marks a template as a full window; the sound tests depend
    /// on this.
    /// </summary>
    private static SceneObject MakeRoot(string name, bool scaler)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        if (scaler)
            root.AddComponent<CanvasScaler>();
        return root;
    }

    /// <summary>
    /// Every clip reports its own name after 0.25 seconds, and that event is what tells the panel
    /// that an animation has ended. PlayAutomatically is off so that no clip runs before the panel
    /// asks for it. UIAni is added last, when the clips are in place.
    /// </summary>
    private static void Clips(SceneObject root, params string[] names)
    {
        var anim = root.AddComponent<ClipAnimation>();
        anim.PlayAutomatically = false;
        foreach (string n in names)
            anim.AddClip(new AnimationClip(n).AddEvent(0.25f, "OnFinishAniEndCallback", n));
        root.AddComponent<UIAni>();
    }

    [Fact]
    public void TheLastInAndOutClipsBecomeTheOpenAndCloseAnimations()
    {
        Templates.Add("Anim", () =>
        {
            SceneObject r = MakeRoot("Anim", false);
            Clips(r, "InFade", "Idle", "OutFade", "InPop");
            return r;
        });
        UIController c = Factory.GetUI(Factory.CreateWindow("Anim", Table("a"), false, 0))!.Controller!;
        // InFade and InPop both start with "In", and the later one wins. Idle has neither prefix
        // and is ignored.
        Assert.Equal("InPop", c.OpenAnimationName);
        Assert.Equal("OutFade", c.CloseAnimationName);
    }

    [Fact]
    public void ACloseClipKeepsThePanelActiveUntilItsEndIsReported()
    {
        Templates.Add("Anim", () =>
        {
            SceneObject r = MakeRoot("Anim", false);
            Clips(r, "InOpen", "OutClose");
            return r;
        });
        int id = Factory.CreateWindow("Anim", Table("a"), false, 0);
        SceneObject obj = Factory.GetUI(id)!.Controller!.SceneObject;
        Factory.SetUIVisible(id, true, false);
        Assert.Equal(["OnCtorEnd:a", "OnInitEnd:a", "OnOpenStart:a"], Calls());
        // OnOpenEnd waits for the clip's event, about 15 frames in. The limit of 60 frames only
        // keeps a missing event from running on.
        Host.RunUntil(() => Calls().Contains("OnOpenEnd:a"), 60);
        ClearCalls();
        Factory.SetUIVisible(id, false, false);
        // Hiding has only started the close clip. The object must stay active until the clip's
        // event, or the animation would be cut off; only then do the deactivation and OnCloseEnd
        // follow.
        Assert.True(obj.ActiveSelf);
        Assert.Empty(Calls());
        Assert.True(Host.RunUntil(() => !obj.ActiveSelf, 60));
        Assert.Equal(["OnCloseEnd:a"], Calls());
    }

    [Theory]
    [InlineData(true, true, true)]    // a full window template: default sounds
    [InlineData(false, true, false)]  // a child template without sound settings: none
    [InlineData(true, false, false)]  // no script table: nothing bound, nothing played
    public void DefaultSoundsGoToWindowTemplatesWithATable(bool scaler, bool withTable, bool sounds)
    {
        Templates.Add("P", () => MakeRoot("P", scaler));
        int id = Factory.CreateWindow("P", withTable ? Table("p") : null, false, 0);
        Factory.SetUIVisible(id, true, true);
        Factory.SetUIVisible(id, false, true);
        Assert.Equal(sounds ? [UISoundNames.Open, UISoundNames.Close] : [], Sounds);
        // Without a script table the controller is never given the window's id and keeps 0.
        Assert.Equal(withTable ? id : 0, Factory.GetUI(id)!.Controller!.ID);
    }

    [Fact]
    public void ASoundComponentWithEmptyPathsPlaysNothing()
    {
        Templates.Add("P", () =>
        {
            SceneObject r = MakeRoot("P", true);
            UIAudio audio = r.AddComponent<UIAudio>();
            // The template has a scaler and would get the default sounds. A sound component of its
            // own takes precedence, even when its names are empty.
            audio.AudioNameOpen = "";
            audio.AudioNameClose = "";
            return r;
        });
        int id = Factory.CreateWindow("P", Table("p"), false, 0);
        Factory.SetUIVisible(id, true, true);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void SortOrderZeroLeavesComponentOrdersAlone()
    {
        Templates.Add("P", () =>
        {
            SceneObject r = MakeRoot("P", false);
            var fx = new SceneObject("Fx");
            fx.AddComponent<RectTransform>().SetParent(r.Transform, false);
            fx.AddComponent<Canvas>();
            fx.AddComponent<UIComponentOrder>().Order = 5;
            return r;
        });
        int id = Factory.CreateWindow("P", Table("p"), true, 0);
        UIController c = Factory.GetUI(id)!.Controller!;
        Canvas fx = c.Transform.Find("Fx")!.SceneObject.GetComponent<Canvas>()!;
        Host.RunFrames(2);
        Factory.SetUIOrder(id, 3);
        // The component's own order is added to that of the panel: 3 + 5 = 8.
        Assert.Equal(8, fx.SortingOrder);
        Factory.SetUIOrder(id, 0);
        // Order 0 is stored on the controller but not passed on, so the child keeps 8 and does not
        // drop to 5.
        Assert.Equal(8, fx.SortingOrder);
        Assert.Equal(0, c.SortOrder);
    }

    [Fact]
    public void TheIndentShiftsEdgeAnchorsOfDirectChildrenOnly()
    {
        Templates.Add("P", () =>
        {
            SceneObject r = MakeRoot("P", false);
            foreach (string n in new[] { "Full", "Skip" })
            {
                var child = new SceneObject(n);
                var rt = child.AddComponent<RectTransform>();
                rt.SetParent(r.Transform, false);
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(1, 1);
                if (n == "Skip")
                    child.AddComponent<UIAdaptScreen>().IgnoreAdaptation = true;
                // The grandchild has the same edge anchors as its parent, so an indent applied
                // further down than the direct children would show on it.
                var grand = new SceneObject("Grand");
                var g = grand.AddComponent<RectTransform>();
                g.SetParent(rt, false);
                g.AnchorMin = new Vector2(0, 0);
                g.AnchorMax = new Vector2(1, 1);
            }
            return r;
        });
        // The indent has to be set before the window is created, because the anchors are adjusted
        // during creation. 0.05 moves the left anchor from 0 to 0.05 and the right one from 1 to
        // 0.95.
        Factory.ScreenIndent = 0.05f;
        UIController c = Factory.GetUI(Factory.CreateWindow("P", Table("p"), true, 0))!.Controller!;
        var full = (RectTransform)c.Transform.Find("Full")!;
        Assert.Equal((0.05f, 0.95f), (full.AnchorMin.X, full.AnchorMax.X));
        Assert.Equal(0f, ((RectTransform)c.Transform.Find("Skip")!).AnchorMin.X);
        Assert.Equal(0f, ((RectTransform)c.Transform.Find("Full/Grand")!).AnchorMin.X);
    }

    [Theory]
    [InlineData(0f, 1)]      // nothing to adapt: not even the hiding runs
    [InlineData(0.05f, 2)]   // hidden while adapted, then shown again
    public void AWindowIsHiddenWhileItIsAdaptedOnlyWhenThereIsSomethingToAdapt(float indent, int enables)
    {
        // The counter is static and outlives a test case, so each row starts it from zero.
        ActivationCounter.Count = 0;
        Templates.Add("P", () =>
        {
            SceneObject r = MakeRoot("P", false);
            r.AddComponent<UIAdaptScreen>().AdaptNeedHide = true;
            r.AddComponent<ActivationCounter>();
            return r;
        });
        Factory.SetMatchHeight(false);
        Factory.ScreenIndent = indent;
        Factory.CreateWindow("P", Table("p"), true, 0);
        // One enable comes from creating the visible window. The second appears only if the panel
        // was switched off for adapting and then on again.
        Assert.Equal(enables, ActivationCounter.Count);
    }

    /// <summary>
    /// Counts how often its object becomes active. The count is static because the test never gets
    /// hold of the component that the template function adds.
    /// </summary>
    private sealed class ActivationCounter : Component
    {
        public static int Count;

        protected override void OnEnable() => Count++;
    }

    [Fact]
    public void LayerBitsOfThe2DCameraAreSetModuloThirtyTwo()
    {
        int mask = Factory.Camera2D.CullingMask;
        // A negative layer is ignored and leaves the mask untouched.
        UIUtils.Set2DLayerActive(-1, true);
        Assert.Equal(mask, Factory.Camera2D.CullingMask);
        // 33 modulo 32 is 1, so layers 33 and 1 share a bit: setting one is seen through the
        // other, and so is clearing it.
        UIUtils.Set2DLayerActive(33, true);
        Assert.True(UIUtils.Is2DLayerActive(1));
        UIUtils.Set2DLayerActive(1, false);
        Assert.False(UIUtils.Is2DLayerActive(33));
        UIUtils.Set2DEnabled(false);
        // Disabling the 2D UI puts a CanvasGroup on the root and enabling takes it off again, so
        // the presence of that component is the state being tested.
        Assert.NotNull(Factory.UIRoot.SceneObject.GetComponent<CanvasGroup>());
        UIUtils.Set2DEnabled(true);
        Assert.Null(Factory.UIRoot.SceneObject.GetComponent<CanvasGroup>());
        Assert.True(UIUtils.Is2DEnabled());
    }
}
