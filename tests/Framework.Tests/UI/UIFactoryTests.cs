/*
 * Exercises UIFactory's whole life cycle for windows, child panels, logos, model stages and battle
 * numbers. Each test creates panels from templates that the constructor registers, gets an id
 * back, and reads the result through GetUI as a UIState with its controller. The tables passed in
 * carry a tag, and Calls lists the script callbacks as "callback:tag" in order; ClearCalls drops
 * those of the setup. The factory keeps the id counter, the parent and child lists, the blur limit
 * and the pools, so the order of calls within a test matters.
 */
using System.Numerics;
using Framework;
using Framework.UI;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIFactoryTests : UITestBase
{
    public UIFactoryTests()
    {
        // "Win" has a Canvas and "Child" has none. Both carry an inner "Slot", while "Stage" is a
        // bare object without a RectTransform.
        Templates.Add("Win", () => Window("Win"));
        Templates.Add("Child", () => Panel("Child"));
        Templates.Add("Stage", () => new SceneObject("Stage"));
    }

    private static SceneObject Window(string name)
    {
        var root = Panel(name);
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// The slot serves as the parent path "Slot" for children and as GetChild(0) where a test
    /// checks that a change reaches the whole subtree.
    /// </summary>
    private static SceneObject Panel(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        var slot = new SceneObject("Slot");
        slot.AddComponent<RectTransform>();
        slot.Transform.SetParent(root.Transform, false);
        return root;
    }

    [Fact]
    public void IdsComeFromOneCounterSharedByEveryKind()
    {
        int w = Factory.CreateWindow("Win", Table("w"), true, 0);
        int c = Factory.CreateChild("Child", Table("c"), w, "", 0, 0, true, -1, "");
        int s = Factory.CreateModelStage("Stage", Vector3.Zero, null, 0);
        // A missing template still uses up an id, here 4.
        int missing = Factory.CreateWindow("NoSuchTemplate", null, true, 0);
        Assert.Equal([1, 2, 3, 4], [w, c, s, missing]);
        Factory.DestroyUI(w);
        // Destroying window 1 does not free its id: the counter goes on to 5.
        Assert.Equal(5, Factory.CreateWindow("Win", null, true, 0));
    }

    [Theory]
    [InlineData(PanelKind.Window, true, false)]
    [InlineData(PanelKind.ChildPanel, false, true)]
    [InlineData(PanelKind.TopLogo, false, false)]
    public void TheKindsDifferInWindowFlagAndParentListing(PanelKind kind, bool isWindow, bool listed)
    {
        int parent = Factory.CreateWindow("Win", Table("p"), true, 0);
        // All three kinds are built from the same "Child" template, so the differences come from
        // the create call alone. The cast on null picks the logo overload that takes an
        // EntityController.
        int id = kind switch
        {
            PanelKind.Window => Factory.CreateWindow("Child", Table("x"), true, 0),
            PanelKind.ChildPanel => Factory.CreateChild("Child", Table("x"), parent, "Slot", 3, 4, true, -1, "_2"),
            _ => Factory.CreateToplogo("Child", Table("x"), (global::Framework.Entity.EntityController?)null, 0, 0),
        };
        UIState state = Factory.GetUI(id)!;
        Assert.Equal(kind, state.Kind);
        Assert.Equal(isWindow, state.IsWindow);
        Assert.False(state.IsLoading);
        Assert.Equal(listed, Factory.GetUI(parent)!.Childs.Contains(id));
        // A window hangs under UIRoot, a child under the slot named in its path, and a logo under
        // UIRootEntity.
        Transform expectedParent = kind switch
        {
            PanelKind.Window => Factory.UIRoot,
            PanelKind.ChildPanel => Factory.GetUI(parent)!.Controller!.Transform.Find("Slot")!,
            _ => Factory.UIRootEntity,
        };
        Assert.Same(expectedParent, state.Controller!.Transform.Parent);
    }

    [Fact]
    public void AChildIsNamedWithItsExtraNameAndPlacedInItsParent()
    {
        int parent = Factory.CreateWindow("Win", null, true, 0);
        Templates.Add("Bag/Child", () => Panel("Child"));
        // Only the last part of the template path, "Child", goes into the name, followed by the
        // extra name. The two coordinates become x and y, with z left at 0.
        int id = Factory.CreateChild("Bag/Child", null, parent, "Slot", 7, 9, true, 0, "_2");
        Transform t = Factory.GetUI(id)!.Controller!.Transform;
        Assert.Equal("Child_2", t.SceneObject.Name);
        Assert.Equal(new Vector3(7, 9, 0), t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory]
    [InlineData(99, "")]
    [InlineData(1, "NoSuchSlot")]
    public void AChildOfAMissingParentFailsBeforeAnythingIsMade(int parentId, string url)
    {
        // This window gets id 1, which the second case uses: there the parent exists but the slot
        // path finds nothing, while 99 is no panel at all.
        Factory.CreateWindow("Win", null, true, 0);
        int before = Factory.LastId;
        Assert.Throws<ArgumentException>(() => Factory.CreateChild("Child", Table("c"), parentId, url, 0, 0, true, -1, ""));
        // The parent is checked before an id is taken, unlike a missing template, which does use
        // one up.
        Assert.Equal(before, Factory.LastId);
        Assert.DoesNotContain("OnCtorEnd:c", Calls());
    }

    [Fact]
    public void ALoopCellWithoutAListFailsBeforeAnythingIsMade()
    {
        int owner = Factory.CreateWindow("Win", null, true, 0);
        // The null is the list. The owner exists, so the missing list is the only reason to fail,
        // and no id may be spent on it.
        Assert.Throws<ArgumentException>(() => Factory.CreateLoopCell("Child", Table("cell"), 0, 0, null, owner));
        Assert.Equal(owner, Factory.LastId);
    }

    [Fact]
    public void AMissingTemplateLeavesALoadingRecordWithoutCallbacks()
    {
        UIController? raised = null;
        // A separate flag is needed because null is the expected argument; `raised` alone could
        // not tell a raise with null from no raise.
        bool called = false;
        UIFactory.OnInitEvent = c => { called = true; raised = c; };
        int id = Factory.CreateWindow("NoSuchTemplate", Table("m"), true, 0);
        UIState state = Factory.GetUI(id)!;
        Assert.True(state.IsLoading);
        Assert.Null(state.Controller);
        Assert.True(called);
        Assert.Null(raised);
        Assert.Empty(Calls());
        // The record has no controller, and destroying it must still work and remove it.
        Factory.DestroyUI(id);
        Assert.Null(Factory.GetUI(id));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CreationBindsButOpensOnlyThroughSetUIVisible(bool needOpen)
    {
        int id = Factory.CreateWindow("Win", Table("w"), needOpen, 5);
        SceneObject obj = Factory.GetUI(id)!.Controller!.SceneObject;
        // needOpen sets only whether the object starts active. In both cases creation calls the
        // constructor and init callbacks and no open ones.
        Assert.Equal(needOpen, obj.ActiveSelf);
        Assert.Equal(["OnCtorEnd:w", "OnInitEnd:w"], Calls());
        Assert.Equal(5, obj.GetComponent<Canvas>()!.SortingOrder);
        ClearCalls();
        // With needOpen true the object is already active here, yet the open callbacks still come,
        // so they cannot depend on the active flag changing.
        Factory.SetUIVisible(id, true, false);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(["OnOpenStart:w", "OnOpenEnd:w"], Calls());
    }

    [Fact]
    public void AnOrderSetInsideOnCtorEndWinsOverTheCreationOrder()
    {
        // The template's own component sets the order while the record is still loading, as a script's
        // "OnCtorEnd" would through the facade.
        Templates.Add("Ordered", () =>
        {
            var w = Window("Ordered");
            w.AddComponent<OrderOnCreate>();
            return w;
        });
        // 5 is the order asked for at creation. It must not be written over the 42 that the
        // component sets while the window is being built.
        int id = Factory.CreateWindow("Ordered", Table("o"), true, 5);
        Assert.Equal(42, Factory.GetUI(id)!.SortOrder);
    }

    /// <summary>
    /// Works through LastId because the id is already taken when the template is built, so it names
    /// the window under construction.
    /// </summary>
    private sealed class OrderOnCreate : Component
    {
        protected override void OnCreate() => UIFactory.Instance.SetUIOrder(UIFactory.Instance.LastId, 42);
    }

    [Fact]
    public void HidingAnInactivePanelRaisesTheEventButNoCallback()
    {
        int id = Factory.CreateWindow("Win", Table("w"), false, 0);
        ClearCalls();
        int closes = 0;
        UIFactory.OnCloseEvent = _ => closes++;
        // The window was created inactive and was not opened, so there is no callback to pair
        // with, but the close event is raised all the same.
        Factory.SetUIVisible(id, false, false);
        Assert.Empty(Calls());
        Assert.Equal(1, closes);
        Factory.SetUIVisible(id, true, true);
        Factory.SetUIVisible(id, false, false);
        // After a real opening the close does reach the script. The list starts with the opening
        // because the first hide added nothing to it.
        Assert.Equal(["OnOpenStart:w", "OnOpenEnd:w", "OnCloseEnd:w"], Calls());
        Assert.False(Factory.GetUI(id)!.Controller!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DestroyingRemovesTheSubtreeLeavesFirst()
    {
        int w = Factory.CreateWindow("Win", Table("w"), true, 0);
        int a = Factory.CreateChild("Child", Table("a"), w, "", 0, 0, true, -1, "");
        int g = Factory.CreateChild("Child", Table("g"), a, "", 0, 0, true, -1, "");
        int b = Factory.CreateChild("Child", Table("b"), w, "", 0, 0, true, -1, "");
        ClearCalls();
        Factory.DestroyUI(w);
        // Depth first, with children in the order they were created: g goes before its parent a,
        // then b, and w last. A script can still reach its parent while it is being torn down.
        Assert.Equal(["OnDestroyStart:g", "OnDestroyStart:a", "OnDestroyStart:b", "OnDestroyStart:w"], Calls());
        Assert.All(new[] { w, a, g, b }, id => Assert.Null(Factory.GetUI(id)));
        // The records are gone at once, but the scene objects are counted only after a frame has
        // passed.
        Host.RunFrame();
        Assert.Equal(0, Factory.UIRoot.ChildCount);
    }

    [Fact]
    public void AStaleChildIdIsSkippedWhenTheParentGoes()
    {
        int w = Factory.CreateWindow("Win", Table("w"), true, 0);
        int a = Factory.CreateChild("Child", Table("a"), w, "", 0, 0, true, -1, "");
        // Destroyed on its own first. When the window goes afterwards, "a" must not get a second
        // OnDestroyStart, nor may its missing record stop the window's removal.
        Factory.DestroyUI(a);
        ClearCalls();
        Factory.DestroyUI(w);
        Assert.Equal(["OnDestroyStart:w"], Calls());
        Assert.Null(Factory.GetUI(w));
    }

    [Fact]
    public void UnknownIdsAreIgnoredByEveryOperation()
    {
        // 77 was not handed out, as no panel exists here. Scripts may hold on to an id after its
        // panel is gone, so none of these calls may throw.
        Factory.SetUIVisible(77, true, false);
        Factory.SetUIHide(77, true);
        Factory.ScaleHideUI(77, true);
        Factory.SetUIOrder(77, 3);
        Factory.SetUILayer(77, 3);
        Factory.UpdateBlurImmune(77);
        Factory.DestroyUI(77);
        Factory.SetLogoTarget(77, null);
        Assert.Null(Factory.GetUI(77));
    }

    [Fact]
    public void HidingMovesThePanelToTheHiddenLayerAndBack()
    {
        int id = Factory.CreateWindow("Win", Table("w"), true, 0);
        SceneObject obj = Factory.GetUI(id)!.Controller!.SceneObject;
        var group = obj.AddComponent<CanvasGroup>();
        Factory.SetUIHide(id, true);
        Assert.Equal(global::Framework.GameConfig.UIHideLayer, obj.Layer);
        // The layer has to change on the children as well, or they would still be drawn by the
        // cameras that skip the hidden layer.
        Assert.Equal(global::Framework.GameConfig.UIHideLayer, obj.Transform.GetChild(0).SceneObject.Layer);
        Assert.False(group.BlocksRaycasts);
        Factory.SetUIHide(id, false);
        Assert.Equal(global::Framework.GameConfig.UILayer, obj.Layer);
        Assert.True(group.BlocksRaycasts && group.Interactable);
    }

    [Fact]
    public void AHighOrderWindowIsBlurImmuneWhileShownAndNotHidden()
    {
        // The order 999999 is high enough for blur immunity, but the window starts inactive, so
        // the no-blur camera stays off until it is shown.
        int id = Factory.CreateWindow("Win", Table("w"), false, 999999);
        SceneObject noBlur = Factory.Camera2DBlur.SceneObject;
        Assert.False(noBlur.ActiveSelf);
        Factory.SetUIVisible(id, true, true);
        Assert.True(noBlur.ActiveSelf);
        SceneObject obj = Factory.GetUI(id)!.Controller!.SceneObject;
        Assert.Equal(global::Framework.GameConfig.UINoBlurLayer, obj.Layer);
        // Hiding takes precedence over immunity: the layer becomes the hidden one, and with no
        // immune window left to draw the camera goes off.
        Factory.SetUIHide(id, true);
        Assert.False(noBlur.ActiveSelf);
        Assert.Equal(global::Framework.GameConfig.UIHideLayer, obj.Layer);
        Factory.SetUIHide(id, false);
        Assert.True(noBlur.ActiveSelf);
        // Raises the limit above the window's order of 999999. Immunity ends at once, with no
        // change to the window itself.
        Factory.SetUIBlurOrder(1000000);
        Assert.False(noBlur.ActiveSelf);
        Assert.Equal(global::Framework.GameConfig.UILayer, obj.Layer);
    }

    [Fact]
    public void GetLuaObjByTransformReturnsTheOwningTableAndPath()
    {
        var table = Table("w");
        int id = Factory.CreateWindow("Win", table, true, 0);
        Transform root = Factory.GetUI(id)!.Controller!.Transform;
        var grid = new SceneObject("Grid");
        grid.Transform.SetParent(root.Find("Slot"), false);
        var btn = new SceneObject("Btn");
        btn.Transform.SetParent(grid.Transform, false);
        // The search climbs from the button to the nearest object that belongs to a panel. The
        // path starts below that panel's root, so the root itself gives an empty path.
        Assert.Same(table, Factory.GetLuaObjByTransform(btn.Transform, out string path));
        Assert.Equal("Slot/Grid/Btn", path);
        Assert.Same(table, Factory.GetLuaObjByTransform(root, out path));
        Assert.Equal("", path);
        var loose = new SceneObject("Loose");
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(loose.Transform, false);
        Assert.Null(Factory.GetLuaObjByTransform(inner.Transform, out path));
        // With no owner the climb ends at the top object, and the path then includes that object's
        // name.
        Assert.Equal("Loose/Inner", path);
    }

    [Fact]
    public void ScriptsGetTheOwningTableAndThePathAsTwoResults()
    {
        // Registers the generated bindings before engine objects are pushed to Lua, since the
        // script calls UIUtils and passes it transforms.
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        var table = Table("w");
        int id = Factory.CreateWindow("Win", table, true, 0);
        var btn = new SceneObject("Btn");
        btn.Transform.SetParent(Factory.GetUI(id)!.Controller!.Transform.Find("Slot"), false);
        var loose = new SceneObject("Loose");
        Lua.PushGlobals();
        Lua.PushObject(btn.Transform);
        // The globals table sits just below the pushed value, at -2, and setting the field
        // consumes the value. That leaves only the table for the final Pop(1).
        Lua.RawSetField(-2, "btn");
        Lua.PushObject(loose.Transform);
        Lua.RawSetField(-2, "loose");
        Lua.Pop(1);
        object?[] r = Lua.DoString(@"
            local U = Framework.UI.UIUtils
            local t, path = U.GetLuaObjByTransform(btn)
            local none, loosePath = U.GetLuaObjByTransform(loose)
            return t.tag, path, none, loosePath, select('#', U.GetLuaObjByTransform(loose))");
        // The select count of 2 shows that the path is returned as a second result even when the
        // first is nil. It arrives as a double, hence 2.0.
        Assert.Equal(["w", "Slot/Btn", null, "Loose", 2.0], r);
    }

    [Fact]
    public void ModelStagesAreNamedPlacedAndAligned()
    {
        int a = Factory.CreateModelStage("Stage", new Vector3(1, 2, 3), null, 0);
        Templates.Add("Stage/Home", () => new SceneObject("Home"));
        int b = Factory.CreateModelStage("Stage/Home", new Vector3(5, 5, 5), null, 0);
        UIModelStage home = Factory.GetModelStage(b)!;
        // For stages the slash in the template path becomes an underscore and the whole path is
        // kept, whereas a child panel's name uses only its last part.
        Assert.Equal("Stage_Home", home.SceneObject.Name);
        Assert.Same(Factory.UIRootModel, home.Transform.Parent);
        Factory.AlignModelStage(a, b);
        Assert.Equal(new Vector3(5, 5, 5), Factory.GetModelStage(a)!.Transform.LocalPosition);
        // 999 is no stage, so the position falls back to zero and does not stay at the (5, 5, 5)
        // taken from the other stage.
        Factory.AlignModelStage(a, 999);
        Assert.Equal(Vector3.Zero, Factory.GetModelStage(a)!.Transform.LocalPosition);
        Factory.DestroyModelStage(a);
        Assert.Null(Factory.GetModelStage(a));
        // A stage without a template throws, in contrast to a window, which leaves a loading
        // record.
        Assert.Throws<InvalidOperationException>(() => Factory.CreateModelStage("NoStage", Vector3.Zero, null, 0));
    }

    [Fact]
    public void BattleNumbersAreReusedLastGivenFirstAndDroppedWhenDestroyed()
    {
        Templates.AddAddress("UI/System/Battle/Num/BattleNumCrit.prefab", () => new SceneObject("Crit"));
        var got = new List<SceneObject>();
        // Types 25, 21, 26 and 27 all use the one critical-hit prefab registered here and share
        // one stack, so an object may come out under one type and go back under another.
        Factory.GetBattleNumber(25, got.Add, null);
        Factory.GetBattleNumber(21, got.Add, null);
        Assert.Same(Factory.UIRootNum, got[0].Transform.Parent);
        Factory.GiveBattleNumber(25, got[0]);
        Factory.GiveBattleNumber(26, got[1]);
        Factory.GetBattleNumber(27, got.Add, null);
        // got[0] was given back first and got[1] second, so the last one in comes out first, even
        // though it is asked for as type 27.
        Assert.Same(got[1], got[2]);
        // A reused number comes back at zero scale and is not visible until something scales it
        // up.
        Assert.Equal(Vector3.Zero, got[2].Transform.LocalScale);
        // got[0] is still in the stack when it is destroyed. The next request must pass over the
        // dead entry and clone a new object.
        EngineObject.DestroyImmediate(got[0]);
        Factory.GetBattleNumber(27, got.Add, null);
        Assert.NotSame(got[0], got[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => Factory.GetBattleNumber(95, _ => { }, null));
    }

    [Fact]
    public void ALowOrderChildUnderTheRootKeepsItsLayerWhileAWindowIsBlurImmune()
    {
        int w = Factory.CreateWindow("Win", Table("w"), false, 999999);
        Factory.SetUIVisible(w, true, true);
        Assert.True(Factory.UIBlur.IsBlurActive());
        // A parent id of -1 puts the child directly under UIRoot, next to the immune window. Being
        // there must not give it the window's no-blur layer.
        int low = Factory.CreateChild("Child", Table("low"), -1, "", 0, 0, true, -1, "");
        Assert.NotEqual(global::Framework.GameConfig.UINoBlurLayer, Factory.GetUI(low)!.Controller!.SceneObject.Layer);
        Assert.Same(Factory.UIRoot, Factory.GetUI(low)!.Controller!.Transform.Parent);
    }

    [Fact]
    public void HidingTwiceSwitchesInputOffAgainButPausesAnimatorsOnce()
    {
        int id = Factory.CreateWindow("Win", Table("w"), true, 0);
        SceneObject obj = Factory.GetUI(id)!.Controller!.SceneObject;
        var animator = obj.AddComponent<Gorsel.Engine.Animation.Animator>();
        var group = obj.AddComponent<CanvasGroup>();
        Factory.SetUIHide(id, true);
        Assert.False(animator.Enabled);
        animator.Enabled = true;   // someone wakes it while hidden
        group.BlocksRaycasts = true;
        // The second hide runs on a panel that is already hidden. Input is switched off again,
        // since that is safe to repeat, but the animator that was woken meanwhile is left running.
        Factory.SetUIHide(id, true);
        Assert.True(animator.Enabled);
        Assert.False(group.BlocksRaycasts);
        Factory.SetUIHide(id, false);
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void NumbersGoUnderTheNumberRootWhenTheirParentIsGoneAndAClearedPoolClonesAgain()
    {
        Templates.AddAddress("UI/System/Battle/Num/BattleNumLose.prefab", () => new SceneObject("Lose"));
        var parent = new SceneObject("Gone");
        // The reference is not null but its object is destroyed. The number must go under
        // UIRootNum, as it does when the parent is null.
        EngineObject.DestroyImmediate(parent);
        SceneObject? got = null;
        Factory.GetBattleNumber(15, o => got = o, parent);
        Assert.Same(Factory.UIRootNum, got!.Transform.Parent);
        Factory.GiveBattleNumber(15, got);
        // Empties the stack that the returned number went into, so the next request has nothing to
        // reuse and clones.
        Factory.ClearBattleStackByType(15);
        SceneObject? next = null;
        Factory.GetBattleNumber(15, o => next = o, null);
        Assert.NotSame(got, next);
    }

    [Fact]
    public void LeavingBlurImmunityRestoresTheLayerThePanelHad()
    {
        int id = Factory.CreateWindow("Win", Table("w"), false, 999999);
        SceneObject obj = Factory.GetUI(id)!.Controller!.SceneObject;
        // Sets a layer of its own before immunity begins, so that the end of immunity can be told
        // apart from a plain return to UILayer.
        Factory.SetUILayer(id, 3);
        Factory.SetUIVisible(id, true, true);
        Assert.Equal(global::Framework.GameConfig.UINoBlurLayer, obj.Layer);
        Factory.SetUIBlurOrder(1000000);
        // Back to 3, on the children too: the layer from before immunity is remembered, not
        // replaced by the default.
        Assert.Equal(3, obj.Layer);
        Assert.Equal(3, obj.Transform.GetChild(0).SceneObject.Layer);
    }

    [Fact]
    public void AFailingClearActionReachesTheCallerButThePanelStillGoes()
    {
        int id = Factory.CreateWindow("Win", Table("w"), true, 0);
        UIController c = Factory.GetUI(id)!.Controller!;
        // The exception must not cut the teardown short. DestroyUI passes it on to the caller, but
        // the record is already gone by then and the object follows within a frame.
        c.AddClearAction(() => throw new InvalidOperationException("clear failed"));
        Assert.Throws<InvalidOperationException>(() => Factory.DestroyUI(id));
        Assert.Null(Factory.GetUI(id));
        Host.RunFrame();
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void TheTwoDimensionalCamerasDrawWithoutHdrMsaaOrOcclusionAndTheNoBlurOneCopiesEverySetting()
    {
        Camera cam = Factory.Camera2D, blur = Factory.Camera2DBlur;
        Assert.False(cam.AllowHdr || cam.AllowMsaa || cam.UseOcclusionCulling);
        Assert.False(blur.AllowHdr || blur.AllowMsaa || blur.UseOcclusionCulling);
        Assert.True(cam.Orthographic && blur.Orthographic);
        // Settings are compared as one tuple, so a value set on one camera and not copied to the
        // other fails here.
        Assert.Equal((cam.ClearFlags, cam.BackgroundColor, cam.NearClipPlane, cam.FarClipPlane, cam.OrthographicSize, cam.Rect),
            (blur.ClearFlags, blur.BackgroundColor, blur.NearClipPlane, blur.FarClipPlane, blur.OrthographicSize, blur.Rect));
        Assert.Equal(cam.Transform.Position, blur.Transform.Position);
        Assert.Equal(cam.Depth + 1, blur.Depth);
        // The mask is a single bit, the no-blur layer, so this camera draws nothing but the immune
        // windows.
        Assert.Equal(1 << GameConfig.UINoBlurLayer, blur.CullingMask);
    }
}
