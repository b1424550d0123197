/*
 * Runs the recycling list and page scroll bindings from a Lua panel that finds its widgets by
 * control type and name. The constructor sets up the task host, the UI system, the bindings, two
 * templates and the panel script; each test then opens the window and drives the widgets from C#
 * or Lua. Script callbacks leave text records, which the tests compare in order. Tests clear those
 * records after opening the window wherever earlier calls would mix with the ones under test.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.UI.Widgets;

/// <summary>The list and page bindings as scripts use them: a panel script finds the widgets by control type and binds functions.</summary>
public sealed class ListBindingTests : UITestBase
{
    public ListBindingTests()
    {
        // The bootstrap component hosts the lists' pending work; its start-up chain, which fails over this empty package, ends here.
        ExpectLog("start-up step \"20\" failed");
        // The expected log has to be announced before this line, because adding the component is
        // what starts the failing chain.
        new SceneObject("steward").AddComponent<global::Framework.Steward>().StopAllTasks();
        UISystem.Install(Host);
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        Templates.Add("Win", BuildWindow);
        Templates.Add("Cell", () =>
        {
            var root = new SceneObject("Cell");
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 100);
            root.AddComponent<UIController>();
            return root;
        });
        // OnCell has two paths: a nil cell means the list wants a new one, which the script
        // creates through the loop cell call, and any other value is the table of an existing cell
        // to bind again. The two prefixes, "new" and "bind", let a test tell which path ran.
        Lua.DoString("""
            LIST, SCROLL = 13, 8
            Panel = {}
            Panel.__index = Panel
            function Panel.OnCtorEnd(self, id, controller) self.id = id; self.controller = controller end
            function Panel.OnInitEnd(self)
                local c = self.controller
                self.list = c:GetCom(LIST, "List")
                c:AddRecyclingScrollRectOnCellChanged(self.list, Panel.OnCell)
                c:AddRecyclingScrollRectOnValueChanged(self.list, Panel.OnMove)
                self.pages = c:GetCom(SCROLL, "Pages")
            end
            function Panel.OnCell(self, list, cell, index)
                if cell == nil then
                    cell = newPanel("row")
                    Framework.UI.UIUtils.CreateUILoopCell("Cell", cell, 300, 100, list, self.id)
                    record("new:" .. index)
                else
                    record("bind:" .. index .. ":" .. tostring(cell.tag))
                end
            end
            function Panel.OnMove(self, list, x, y) record("move:" .. x .. ":" .. y) end
            function Panel.OnPage(self, scroll, page) record("page:" .. page) end
            function Panel.OnPage2(self, scroll, page) record("page2:" .. page) end
            """);
    }

    /// <summary>
    /// The bootstrap component keeps static state, so it is reset before the base class tears down
    /// the rest; otherwise it would carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        global::Framework.Steward.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// The sizes here fix the numbers the tests expect. The list's view is 500 high and a cell 100,
    /// so five cells fill it. The pages are 400 wide with centres at 200, 600 and 1000, so moving
    /// on by one page shifts the content by -400.
    /// </summary>
    private static SceneObject BuildWindow()
    {
        var root = new SceneObject("Win");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 1000);
        var list = new SceneObject("List");
        var rect = list.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, false);
        rect.SizeDelta = new Vector2(300, 500);
        var scroll = list.AddComponent<RecyclingVerticalScrollRect>();
        scroll.horizontal = false;
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(rect, false);
        // Anchors and pivot at the top edge make the content grow downwards as the fitter changes
        // its height, so the first cell stays at the top of the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;

        var pages = new SceneObject("Pages");
        var pagesRect = pages.AddComponent<RectTransform>();
        pagesRect.SetParent(root.Transform, false);
        var view = pages.AddComponent<ScrollRect>();
        var pagesContent = new SceneObject("Content").AddComponent<RectTransform>();
        pagesContent.SetParent(pagesRect, false);
        view.Content = pagesContent;
        var corrector = pages.AddComponent<ScrollRectCorrector>();
        corrector.scorllRect = view;
        corrector.content = pagesContent.SceneObject;
        for (int i = 0; i < 3; i++)
        {
            var page = new SceneObject("Page" + i).AddComponent<RectTransform>();
            page.SetParent(pagesContent, false);
            page.SizeDelta = new Vector2(400, 300);
            page.AnchoredPosition = new Vector2(200 + 400 * i, 0);
        }
        view.Vertical = false;
        return root;
    }

    /// <summary>
    /// The window's id leads back to its controller, which is how the tests reach the same object
    /// the script holds as self.controller.
    /// </summary>
    private UIController OpenPanel()
    {
        var table = (Brisle.LuaTable)Lua.DoString("return setmetatable({ tag = 'win' }, Panel)")[0]!;
        int id = Factory.CreateWindow("Win", table, true, 0);
        return Factory.GetUI(id)!.Controller!;
    }

    [Fact]
    public void CellsAreAskedForWithNilAndBoundWithTheirTableAndAOneBasedIndex()
    {
        UIController c = OpenPanel();
        var list = (RecyclingScrollRect)c.GetCom(13, "List")!;
        list.SetTotalCount(8, 1);
        // The filter keeps other records, such as moves caused by the fill, out of the comparison.
        // Indexes start at 1, as the start argument does.
        Assert.Equal(["new:1", "new:2", "new:3", "new:4", "new:5"], Calls().Where(s => s.StartsWith("new")).ToArray());
        ClearCalls();

        list.RefreshCells();

        // A refresh reuses the five cells, so every call now carries a table. The tag "row" shows
        // it is the very table the script made for the cell, not the window's own, whose tag is
        // "win".
        Assert.Equal(["bind:1:row", "bind:2:row", "bind:3:row", "bind:4:row", "bind:5:row"], Calls().Where(s => s.StartsWith("bind")).ToArray());
    }

    [Fact]
    public void ThePositionReachesTheScriptTimesAHundredTruncated()
    {
        UIController c = OpenPanel();
        var list = (RecyclingScrollRect)c.GetCom(13, "List")!;
        ClearCalls();
        // 0.256 becomes 25.6 and then 25, while -0.015 becomes -1.5 and then -1. The negative
        // value tells truncation from flooring, which would give -2.
        list.onValueChanged.Invoke(new Vector2(0.256f, -0.015f));
        Assert.Equal(["move:25:-1"], Calls());
    }

    [Fact]
    public void ClearingTheCellListenersStopsThePendingCellWork()
    {
        UIController c = OpenPanel();
        var list = (RecyclingScrollRect)c.GetCom(13, "List")!;
        // While the list is inactive its fill stays pending, which gives the clear something to
        // cancel. Once the list is active again, a surviving fill would show up as children within
        // the three frames.
        list.SceneObject.SetActive(false);
        list.SetTotalCount(8, 1, forceRefresh: false);
        c.ClearRecyclingScrollRectOnCellChanged(list);
        list.SceneObject.SetActive(true);
        Host.RunFrames(3);
        Assert.Equal(0, list.content!.ChildCount);
    }

    [Fact]
    public void ThePageSlotHoldsTheLastFunctionAndThePanelClearEmptiesIt()
    {
        UIController c = OpenPanel();
        Host.RunFrame();
        var pages = (ScrollRect)c.GetCom(8, "Pages")!;
        // Each push puts the value above the globals table, so the table sits at -2 when the field
        // is set. Setting the field pops the value, and the final pop removes the table itself.
        Lua.PushGlobals();
        Lua.PushObject(c);
        Lua.RawSetField(-2, "c");
        Lua.PushObject(pages);
        Lua.RawSetField(-2, "pages");
        Lua.Pop(1);
        ClearCalls();
        Lua.DoString("""
            c:AddScrollCorrectOnChanged(pages, Panel.OnPage)
            c:AddScrollCorrectOnChanged(pages, Panel.OnPage2)
            c:SetScrollCorrectPage(pages, 2, true)
            """);
        // Only the second function answers, so an add replaces the previous one rather than
        // joining it. Page 2 lies one page width of 400 along, hence the content at -400.
        Assert.Equal(["page2:2"], Calls());
        Assert.Equal(-400f, pages.Content!.AnchoredPosition.X, 3);

        var corrector = pages.SceneObject.GetComponent<ScrollRectCorrector>()!;
        c.DoClear();
        Assert.Null(corrector.correctAction);
        // With the slot emptied, a scroll to page 3 must leave the content on page 2; a working
        // one would move it on to -800.
        corrector.ScrollToPage(3, true);
        Assert.Equal(-400f, pages.Content.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// The error must name the called function, so a script author can find the bad call from the
    /// message alone.
    /// </summary>
    [Fact]
    public void ANilScrollViewIsAScriptError()
    {
        UIController c = OpenPanel();
        Lua.PushGlobals();
        Lua.PushObject(c);
        Lua.RawSetField(-2, "c");
        Lua.Pop(1);
        var e = Assert.ThrowsAny<Exception>(() => Lua.DoString("c:SetScrollCorrectPage(nil, 1, true)"));
        Assert.Contains("SetScrollCorrectPage", e.Message);
    }
}
