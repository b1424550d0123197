using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's screens as a player meets them, on the software renderer at 1280 x 720: the lobby's controls
/// leave the 3D stage of its right third free and stand apart, every window's controls stand apart and nothing
/// is drawn over them, and the buttons that change the stage change what the stage shows.
/// </summary>
public sealed class LobbyLayoutTests : SampleLobbyWindowTest
{
    // Buttons of a window that show more of it: notices stacking up, the house zone.
    private static readonly Dictionary<string, string[]> Presses = new()
    {
        ["BtnRich"] = ["BtnNotice", "BtnNotice", "BtnNotice", "BtnNotice", "BtnNotice"],
        ["BtnBoard"] = ["BtnHouse"],
    };

    [Fact]
    public void TheLobbysControlsLeaveTheStageFreeAndStandApart() => RunLobby("layout test", (host, _, _) =>
    {
        UIController lobby = Panel(1)!;
        int w = host.Device.Width, h = host.Device.Height;
        var placed = new List<(string Name, Box Box)>();
        Transform root = lobby.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.Name == "Background" || !child.SceneObject.ActiveInHierarchy)
                continue;
            Box box = ScreenBox((RectTransform)child);
            Assert.True(box.X0 >= -1 && box.Y0 >= -1 && box.X1 <= w + 1 && box.Y1 <= h + 1, $"{child.Name} at {box} leaves the {w} x {h} screen");
            Assert.True(box.X1 <= w * 2f / 3f + 1, $"{child.Name} at {box} reaches into the stage (x from {w * 2 / 3})");
            placed.Add((child.Name, box));
        }
        AssertApart(placed, "the lobby");
        AssertApart(Interactive(lobby), "the lobby's controls");
    }, headless: true);

    [Fact]
    public void EveryWindowKeepsItsControlsApartAndUncovered() => RunLobby("layout test", (host, input, _) =>
    {
        foreach (string button in WindowButtons)
        {
            UIController window = OpenWindow(host, input, button);
            AssertNothingCovered(host, button);
            string[] then = Presses.TryGetValue(button, out string[]? more) ? more : [];
            for (int i = 0; i < then.Length; i++)
            {
                input.Click(ScreenCentre(window.GetParaChild(then[i])!));
                // What it shows settles, and then stays clear while it lasts.
                for (int check = 0; check < (i == then.Length - 1 ? 4 : 1); check++)
                {
                    host.RunFrames(20);
                    AssertNothingCovered(host, $"{button}, {then[i]} {i + 1}");
                }
            }
            CloseWindow(host, input, button);
        }
        Assert.Empty(Complaints);
    }, headless: true);

    // The garden piece and the showcase come up where the stage shows, in the lobby's right third; a second press takes
    // each away again.
    [Fact]
    public void GardenAndShowcaseChangeWhatTheStageShows() => RunLobby("stage buttons test", (host, input, steward) =>
    {
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal)), 300),
            "the stage did not come up: " + string.Join("\n", Log));
        host.RunFrames(3);
        foreach (var (button, shown) in new (string, Func<SceneObject?>)[]
        {
            ("BtnGarden", () => SceneObject.Find("Lawn")?.Transform.Parent?.SceneObject),
            ("BtnShowcase", () => SceneObject.Find("Showcase(Clone)")),
        })
        {
            byte[] before = host.Device.CaptureFrame(out int w, out int h);
            input.Click(ScreenCentre(Panel(1)!.GetParaChild(button)!));
            Assert.True(host.RunUntil(() => shown() is not null, 240), $"{button} brought nothing: " + string.Join("\n", Log));
            host.RunFrames(5);
            byte[] after = host.Device.CaptureFrame(out _, out _);
            // What it brought: its pixels in the stage's part of the screen, against the turning and scrolling stage.
            Box bounds = WorldBox(shown()!);
            var stage = new Box(w * 2f / 3f, 0, w, h);
            float centreX = (bounds.X0 + bounds.X1) / 2, centreY = (bounds.Y0 + bounds.Y1) / 2;
            Assert.True(centreX > stage.X0 && centreX < stage.X1 && centreY > 0 && centreY < h,
                $"{button}'s piece stands at {bounds}, not in the stage at x {w * 2 / 3} to {w}");
            Box piece = bounds.Intersect(stage)!.Value;
            float changed = Changed(before, after, w, h, piece);
            Assert.True(changed > 0.15f, $"{button}: only {changed:P0} of the stage's pixels at {piece} changed");

            // Past the button's guard against double clicks.
            host.RunFrames(30);
            input.Click(ScreenCentre(Panel(1)!.GetParaChild(button)!));
            Assert.True(host.RunUntil(() => shown() is null, 240), $"a second {button} left its piece");
            host.RunFrames(2);
        }
        Assert.Empty(Complaints);
    }, headless: true);

    // The screen box of every renderer below an object, seen by the main camera.
    private static Box WorldBox(SceneObject obj)
    {
        Camera camera = SceneObject.Find("MainCamera")!.GetComponent<Camera>()!;
        var renderers = new List<Renderer>();
        obj.GetComponentsInChildren(false, renderers);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Renderer r in renderers)
        {
            var b = r.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 s = camera.WorldToScreenPoint(p);
                (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
            }
        }
        return new Box(x0, y0, x1, y1);
    }

    // The share of pixels inside the box (origin bottom-left) that differ between two captures (rows from the top).
    private static float Changed(byte[] before, byte[] after, int w, int h, Box box)
    {
        int changed = 0, all = 0;
        for (int y = Math.Max(0, (int)box.Y0); y < Math.Min(h, (int)box.Y1); y++)
        {
            for (int x = Math.Max(0, (int)box.X0); x < Math.Min(w, (int)box.X1); x++)
            {
                int i = ((h - 1 - y) * w + x) * 4;
                all++;
                if (Math.Abs(before[i] - after[i]) + Math.Abs(before[i + 1] - after[i + 1]) + Math.Abs(before[i + 2] - after[i + 2]) > 30)
                    changed++;
            }
        }
        return all == 0 ? 0 : changed / (float)all;
    }

    private static void AssertNothingCovered(GameHost host, string after)
    {
        var controls = new List<(string Name, Box Box, int Order)>();
        var drawn = new List<(string Name, Box Box, int Order)>();
        foreach (var (id, panel) in ShownPanels())
        {
            Collect(id, panel, controls, drawn);
            AssertRowsUncovered(panel, after);
            // Under a window that fills the screen nothing else can be seen or pressed.
            if (FillsTheScreen(panel))
                break;
        }
        AssertApart(controls.ConvertAll(c => (c.Name, c.Box)), $"the controls on screen after {after}");
        // A picture or text may stand behind a control as its backdrop, wholly around it; any other overlap
        // covers the control or runs into it.
        foreach (var d in drawn)
        {
            foreach (var c in controls)
            {
                bool backdrop = d.Order < c.Order && d.Box.Contains(c.Box);
                Assert.False(d.Box.Overlaps(c.Box) && !backdrop, $"after {after}, {d.Name} at {d.Box} is drawn over {c.Name} at {c.Box}");
            }
        }
    }

    // Inside a scrolling list nothing but its rows is drawn where its rows show.
    private static void AssertRowsUncovered(UIController panel, string after)
    {
        var lists = new List<Component>();
        panel.SceneObject.GetComponentsInChildren(false, lists);
        foreach (Component list in lists)
        {
            RectTransform? content = list switch { RecyclingScrollRect r => r.content, Gorsel.Engine.UI.Selectables.ScrollRect r => r.Content, _ => null };
            if (content is null || list.Transform is not RectTransform view)
                continue;
            Box shown = ScreenBox(view);
            var rows = new List<Box>();
            for (int i = 0; i < content.ChildCount; i++)
            {
                if (content.GetChild(i) is RectTransform row && row.SceneObject.ActiveInHierarchy && ScreenBox(row).Intersect(shown) is { } visible)
                    rows.Add(visible);
            }
            var graphics = new List<Graphic>();
            list.SceneObject.GetComponentsInChildren(false, graphics);
            foreach (Graphic g in graphics)
            {
                if (IsWithin(content, g.Transform) || IsWithin(g.Transform, content) || !Draws(g))
                    continue;
                Box box = g is Text text ? GlyphBox(text, ScreenBox(g.RectTransform)) : ScreenBox(g.RectTransform);
                Assert.False(rows.Exists(r => r.Overlaps(box)), $"after {after}, {PathOf(panel, g.Transform)} at {box} is drawn over the rows of {PathOf(panel, list.Transform)}");
            }
        }
    }

    // Panels of the UI factory that are shown (active, not on the hiding layer), the one drawn last first.
    private static List<(int Id, UIController Panel)> ShownPanels()
    {
        var shown = new List<(int Order, int Id, UIController Panel)>();
        for (int id = 1; id <= TopId(); id++)
        {
            if (Panel(id) is { } c && c.SceneObject.ActiveInHierarchy && c.SceneObject.Layer == Layers.NameToLayer("UI"))
                shown.Add((UIFactory.Instance.GetUI(id)!.SortOrder * 1000 + id, id, c));
        }
        shown.Sort((a, b) => b.Order.CompareTo(a.Order));
        return shown.ConvertAll(s => (s.Id, s.Panel));
    }

    private static bool IsControl(Component c) => c is IPointerClickHandler or IPointerDownHandler or IBeginDragHandler;

    private static bool FillsTheScreen(UIController panel)
    {
        var graphics = new List<Graphic>();
        panel.SceneObject.GetComponentsInChildren(false, graphics);
        return graphics.Exists(g => g.Enabled && g.RaycastTarget && g.Transform is RectTransform r && IsFullScreen(ScreenBox(r)));
    }

    private static bool IsFullScreen(Box box) => box.Width * box.Height >= 1280 * 720 * 0.8f;

    // What takes a press or a drag (by the path of names below its window), and the pictures and texts that are not
    // part of a control (neither inside one nor holding one) and do not fill the screen, each with its place in the
    // drawing order (later windows, then later in their tree, draw over earlier ones).
    private static void Collect(int id, UIController panel, List<(string, Box, int)> controls, List<(string, Box, int)> drawn)
    {
        int windowOrder = (UIFactory.Instance.GetUI(id)!.SortOrder * 1000 + id) * 10_000;
        var components = new List<Component>();
        panel.SceneObject.GetComponentsInChildren(false, components);
        var controlObjects = new List<Transform>();
        foreach (Component c in components)
        {
            if (IsControl(c) && c.Enabled && c.Transform is RectTransform && !controlObjects.Contains(c.Transform))
                controlObjects.Add(c.Transform);
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Transform is not RectTransform rect)
                continue;
            if (IsControl(c) && controlObjects.Contains(c.Transform))
            {
                controlObjects.Remove(c.Transform);
                controls.Add((PathOf(panel, c.Transform), ScreenBox(rect), windowOrder + i));
                continue;
            }
            if (c is not Graphic g || !Draws(g) || IsPassing(g))
                continue;
            if (components.Exists(o => IsControl(o) && o.Transform is RectTransform && (IsWithin(g.Transform, o.Transform) || IsWithin(o.Transform, g.Transform))))
                continue;
            Box box = g is Text text ? GlyphBox(text, ScreenBox(rect)) : ScreenBox(rect);
            if (IsFullScreen(box) || box.Width < 1 || box.Height < 1)
                continue;
            drawn.Add((PathOf(panel, g.Transform), box, windowOrder + i));
        }
    }

    private static List<(string Name, Box Box)> Interactive(UIController panel)
    {
        var controls = new List<(string, Box, int)>();
        Collect(1, panel, controls, []);
        return controls.ConvertAll(c => (c.Item1, c.Item2));
    }

    // Raycast areas are graphics that draw nothing.
    private static bool Draws(Graphic g) => g.Enabled && g.Color.A > 0.01f && g is not (UIEmptyRaycast or UIEmptyMultiRaycast);

    // Bullet comments, flying coins and hit numbers pass over the screen on purpose.
    private static bool IsPassing(Graphic g) =>
        g.SceneObject.GetComponentInParent<BulletScreen>(true) != null || g.SceneObject.GetComponentInParent<FlyIconPool>(true) != null
        || g.SceneObject.GetComponentInParent<UIBattleNum>(true) != null;

    // A text's box is wider than its letters: the part its lines fill, placed by its alignment.
    private static Box GlyphBox(Text text, Box box)
    {
        float fx = Math.Clamp(text.PreferredWidth / MathF.Max(1, text.RectTransform.Rect.Width), 0, 1);
        float fy = Math.Clamp(text.PreferredHeight / MathF.Max(1, text.RectTransform.Rect.Height), 0, 1);
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float w = box.Width * fx, h = box.Height * fy;
        float x0 = box.X0 + (box.Width - w) * column / 2f;
        // Rows of the alignment count from the top; screen y from the bottom.
        float y1 = box.Y1 - (box.Height - h) * row / 2f;
        return new Box(x0, y1 - h, x0 + w, y1);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    private static string PathOf(UIController panel, Transform t)
    {
        var names = new List<string>();
        for (Transform? p = t; p != null && p != panel.Transform; p = p.Parent)
            names.Insert(0, p.Name);
        return panel.SceneObject.Name + ":" + string.Join("/", names);
    }

    private static void AssertApart(List<(string Name, Box Box)> items, string what)
    {
        for (int i = 0; i < items.Count; i++)
        {
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                // A control inside another (a button in a scroll view) is where it belongs.
                if (a.Name.StartsWith(b.Name + "/", StringComparison.Ordinal) || b.Name.StartsWith(a.Name + "/", StringComparison.Ordinal))
                    continue;
                Assert.False(a.Box.Overlaps(b.Box), $"in {what}, {a.Name} at {a.Box} overlaps {b.Name} at {b.Box}");
            }
        }
    }

    private static Box ScreenBox(RectTransform t)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        t.GetWorldCorners(corners);
        Camera camera = UIFactory.Instance.Camera2D;
        Vector2 a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        Vector2 c = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return new Box(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
    }

    /// <summary>A screen rectangle in pixels (origin bottom-left).</summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public float Width => X1 - X0;

        public float Height => Y1 - Y0;

        // Edges that touch, or meet within a pixel, do not overlap.
        public bool Overlaps(Box o) => X0 < o.X1 - 1 && o.X0 < X1 - 1 && Y0 < o.Y1 - 1 && o.Y0 < Y1 - 1;

        public Box? Intersect(Box o)
        {
            var b = new Box(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
            return b.Width > 0 && b.Height > 0 ? b : null;
        }

        public bool Contains(Box o) => X0 <= o.X0 + 1 && Y0 <= o.Y0 + 1 && X1 >= o.X1 - 1 && Y1 >= o.Y1 - 1;

        public override string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }
}
