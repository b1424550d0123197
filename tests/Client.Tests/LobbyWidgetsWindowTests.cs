using System.Numerics;
using Framework;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's widgets screen in a real window: the lobby's "Widgets" button opens it, its list of
/// 100,000 rows fills, a drag on the list moves the drawn rows with the finger, and the mouse wheel scrolls it.
/// </summary>
public sealed class LobbyWidgetsWindowTests : SampleLobbyWindowTest
{
    [WindowFact]
    public void DraggingTheLobbyListMovesItsRowsOnScreen() => RunLobby("widgets test", (host, input, _) =>
    {
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnWidgets")!));
        Assert.True(host.RunUntil(() => Panel(2) is not null, 120), "the Widgets button opened nothing: " + string.Join("\n", Log));
        UIController screen = Panel(2)!;
        var list = (RecyclingScrollRect)screen.GetCom(13, "List")!;
        Assert.Equal(100_000, list.TotalCount);
        // Staggered rows, one every 0.02 s, then their load clip of 0.25 s.
        host.RunFrames(90);
        Assert.Equal(0, list.itemTypeStart);
        Assert.True(list.content!.ChildCount >= 9, "rows shown: " + list.content.ChildCount);

        Vector2 centre = ScreenCentre(list.Transform);
        int column = (int)centre.X;
        int[] before = RowEdges(host, column);
        Assert.True(before.Length >= 4, "row edges on screen: " + string.Join(",", before));
        float y0 = list.content.AnchoredPosition.Y;

        // A drag of 90 pixels held at its end, so no glide moves the rows further.
        input.MoveMouse(centre).PressMouse();
        host.RunFrame();
        for (int i = 1; i <= 6; i++)
        {
            input.MoveMouse(centre + new Vector2(0, -15 * i));
            host.RunFrame();
        }
        host.RunFrames(2);
        float moved = list.content.AnchoredPosition.Y - y0;
        Assert.True(Math.Abs(moved) > 50f, "the list did not follow the drag: " + moved);
        int[] after = RowEdges(host, column);
        input.ReleaseMouse();
        host.RunFrame();

        // The rows moved on screen by the content's move at the screen's scale (720 / 1080).
        float shift = moved * 720f / 1080f;
        bool found = before.Any(b => after.Any(a => Math.Abs(b - shift - a) <= 2f));
        Assert.True(found, $"no row edge moved by {shift}: before {string.Join(",", before)}, after {string.Join(",", after)}");

        // Two wheel notches toward the user over the list bring later rows up, as a desktop list does.
        host.RunFrames(120);
        int first = list.itemTypeStart;
        float y1 = list.content.AnchoredPosition.Y;
        input.MoveMouse(centre).Scroll(new Vector2(0, -1));
        host.RunFrame();
        input.Scroll(new Vector2(0, -1));
        host.RunFrames(30);
        float rows = (list.itemTypeStart - first) + (list.content.AnchoredPosition.Y - y1) / 80f;
        Assert.True(rows > 1f, $"two wheel notches moved the list by {rows} rows");
        Assert.Empty(Complaints);
    });

    // Rows (top first) of the capture where the column turns from the list's background to a row's body.
    private static int[] RowEdges(GameHost host, int x)
    {
        byte[] px = host.Device.CaptureFrame(out int w, out int h);
        var edges = new List<int>();
        bool wasRow = false;
        for (int y = 0; y < h; y++)
        {
            int at = (y * w + x) * 4;
            // Row bodies are (0.2, 0.26, 0.42); the list behind them is (0.08, 0.1, 0.18).
            bool isRow = Math.Abs(px[at + 2] - 107) <= 8 && Math.Abs(px[at] - 51) <= 8;
            if (isRow && !wasRow)
                edges.Add(y);
            wasRow = isRow;
        }
        return edges.ToArray();
    }
}
