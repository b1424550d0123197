using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI.Widgets;

public sealed class BookUITests : WidgetHostTestBase
{
    private BookUI _book = null!;

    // A book 160 x 100 in the screen centre (x 80-240, y 70-170); each page an image over its right half.
    private void Build(int pages, bool withTestPages = true, int windowOrder = 0)
    {
        var canvas = OverlayCanvas();
        canvas.SortingOrder = windowOrder;
        Widget<Image>(canvas.Transform, "Background", Vector2.Zero, new Vector2(320, 240)).Color = Gorsel.Engine.Mathematics.Color.Black;
        _book = Widget<BookUI>(canvas.Transform, "Book", Vector2.Zero, new Vector2(160, 100));
        for (int i = 1; i <= pages; i++)
        {
            var page = Widget<Canvas>(_book.Transform, withTestPages ? "Page" + i : "Leaf" + i, Vector2.Zero, new Vector2(160, 100));
            page.OverrideSorting = true;
            Widget<Image>(page.Transform, "Face", new Vector2(40, 0), new Vector2(80, 100));
            page.SceneObject.AddComponent<UITrapezoidGroup>();
        }
    }

    private UITrapezoidGroup Group(int page) => _book.Transform.GetChild(page - 1).SceneObject.GetComponent<UITrapezoidGroup>()!;

    [Fact]
    public void AtAQuarterTheLowerPageIsHalfFoldedAndTallerAtItsEdgeAndOnTop()
    {
        Build(2);
        Host.RunFrame();
        Assert.True(_book.InAutoFlip);
        // The start's own turn (2 s) is over first: a later instant setting would not outlast it.
        Host.RunFrames(125);
        _book.ManualFlipPage(0.25f, 0f, false);
        Host.RunFrames(2);

        Assert.Equal(0.5f, Group(1).HeightScale, 4);
        Assert.Equal(1f + MathF.Sin(MathF.PI / 4f), Group(1).TopScale, 3);
        Assert.Equal(0f, Group(2).HeightScale, 4);
        // Counted from the order of the canvas around the book (0 here): 1 + 1 on top, 1 + 0 below.
        Assert.Equal(2, _book.Pages[0].SortingOrder);
        Assert.Equal(1, _book.Pages[1].SortingOrder);
    }

    [Fact]
    public void HalfWayBothHalvesAreEdgeOnAndTheHigherPageIsOnTop()
    {
        Build(2);
        Host.RunFrames(125);
        _book.ManualFlipPage(0.5f, 0f, false);
        Host.RunFrames(2);

        Assert.Equal(0f, Group(1).HeightScale, 4);
        Assert.Equal(0f, Group(2).HeightScale, 4);
        Assert.Equal(1, _book.Pages[0].SortingOrder);
        Assert.Equal(2, _book.Pages[1].SortingOrder);
    }

    [Fact]
    public void ThePagesAreDrawnAboveTheWindowTheBookIsIn()
    {
        Build(2, windowOrder: 30);
        Host.RunFrames(125);
        _book.ManualFlipPage(0.25f, 0f, false);
        Host.RunFrames(2);
        Assert.Equal(32, _book.Pages[0].SortingOrder);
        Assert.Equal(31, _book.Pages[1].SortingOrder);
        Assert.True(ColumnHeight(190) > 90, "the book's page is hidden by its window");
    }

    [Fact]
    public void TheFoldedPageIsDrawnTallerAtItsOuterEdgeThanAtTheCentreLine()
    {
        Build(2);
        // Only the lower page is drawn: the higher one's face lies flat under it.
        _book.Transform.GetChild(1).Find("Face")!.SceneObject.GetComponent<Image>()!.Color = Gorsel.Engine.Mathematics.Color.Clear;
        Host.RunFrames(125);
        _book.ManualFlipPage(0.25f, 0f, false);
        Host.RunFrames(3);

        // The lower page's right half now reaches from the centre line (x 160) to x 200; measure two
        // columns inside it and extend the straight edges to the centre line and the outer edge.
        int near = ColumnHeight(162), far = ColumnHeight(197);
        float slope = (far - near) / 35f;
        float centre = near - slope * 2f, outer = far + slope * 3f;
        Assert.InRange(outer / centre, 1.68f, 1.74f);
        Assert.InRange(centre, 98f, 102f);
        Assert.Equal(0, ColumnHeight(205));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void AScriptedTurnTakesOverARunningAutomaticOneAndTheFlagSaysWhatRuns(float duration)
    {
        Build(2);
        Host.RunFrames(125);
        using var lua = BoundScripts.Create(("book", _book));
        lua.DoString("ends = 0 book:AutoFlipPage(1, 2, function() ends = ends + 1 end)");
        Host.RunFrames(30);
        Assert.True(_book.InAutoFlip);

        lua.DoString($"book:ManualFlipPage(0.2, {duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}, true)");
        Host.RunFrames(15);
        // Running while its tween runs, and only then.
        Assert.Equal(duration > 0f, _book.InAutoFlip);
        Host.RunFrames(30);
        Assert.False(_book.InAutoFlip);
        Assert.Equal(0.2f, _book.FlipPercent, 4);

        // The automatic turn was stopped: nothing moves the page any more, and the end was called once, by the scripted turn.
        Host.RunFrames(120);
        Assert.Equal(0.2f, _book.FlipPercent, 4);
        Assert.False(_book.InAutoFlip);
        Assert.Equal(1.0, lua.DoString("return ends")[0]);
    }

    [Theory]
    [InlineData("0/0, 0.5")]
    [InlineData("0.5, 0/0")]
    [InlineData("1/0, 0")]
    public void AScriptedTurnToANumberThatIsNotFiniteIsRefused(string arguments)
    {
        Build(2);
        Host.RunFrames(125);
        using var lua = BoundScripts.Create(("book", _book));

        var error = Assert.Throws<Brisle.LuaException>(() => lua.DoString($"book:ManualFlipPage({arguments}, false)"));
        Host.RunFrames(40);

        Assert.Contains("finite", error.Message);
        Assert.Equal(1f, _book.FlipPercent, 4);
        Assert.False(_book.InAutoFlip);
    }

    [Fact]
    public void AnAutomaticTurnIgnoresASecondRequestAndCallsItsEndOnce()
    {
        Build(3, withTestPages: false);
        Host.RunFrame();
        Assert.Empty(_book.Pages);
        for (int i = 0; i < 3; i++)
            _book.AddPage(_book.Transform.GetChild(i).SceneObject.GetComponent<Canvas>()!);
        int ends = 0, second = 0;
        _book.AutoFlipPage(1, 2, () => ends++);
        Host.RunFrames(30);
        _book.AutoFlipPage(2, 3, () => second++);
        Host.RunFrames(120);

        Assert.Equal(1, ends);
        Assert.Equal(0, second);
        Assert.False(_book.InAutoFlip);
        Assert.Equal(1f, _book.FlipPercent, 4);
        // A forward turn ends with the lower page's right half edge-on and the higher page's left half flat.
        Assert.Equal(0f, Group(1).HeightScale, 4);
        Assert.False(Group(1).LeftFlip);
        Assert.Equal(-1f, Group(2).HeightScale, 4);
        Assert.True(Group(2).LeftFlip);
    }

    [Fact]
    public void AnInstantScriptedTurnWithoutTriggerKeepsTheEndCallbackForLater()
    {
        Build(2, withTestPages: false);
        Host.RunFrame();
        _book.AddPage(_book.Transform.GetChild(0).SceneObject.GetComponent<Canvas>()!);
        _book.AddPage(_book.Transform.GetChild(1).SceneObject.GetComponent<Canvas>()!);
        int ends = 0;
        _book.SetFlipPage(2, 1, () => ends++);
        Assert.Equal(1f, _book.FlipPercent);

        _book.ManualFlipPage(0.4f, 0f, false);
        Assert.Equal(0, ends);
        _book.ManualFlipPage(0f, 0f, true);
        Assert.Equal(1, ends);
        _book.SetFlipPage(1, 3, () => ends++);
        _book.ManualFlipPage(1f, 0f, true);
        Assert.Equal(1, ends);
    }
}
