using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Engine.UI;

/// <summary>
/// One sorted draw list per camera of what it draws after its opaque scene: the transparent scene items (taken
/// from the <see cref="SceneRenderer"/>'s list for this camera, which leaves them here), the sorting canvases it
/// sees and the renderers that draw themselves (<see cref="IDrawListRenderer"/>: particles), ordered by sorting
/// layer (canvases on "Default"), then sorting order; at equal keys a canvas draws before a renderer, and
/// otherwise the scene's own order and then the order of collection hold. So an effect with order 510 draws over a panel canvas at 500 and under a child
/// canvas at 520. Main thread; a steady frame allocates nothing once the lists have grown.
/// </summary>
public static class CameraDrawList
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Entry> s_entries = new();
    private static readonly List<SceneDrawItem> s_sceneItems = new();

    /// <summary>The entries of the last camera drawn, in drawing order (diagnostics and tests).</summary>
    public static IReadOnlyList<Entry> Last => s_entries;

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <paramref name="camera"/> draws after its scene, in drawing order.</summary>
    public static void Collect(Camera camera, List<Entry> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int sequence = 0;
        IReadOnlyList<SceneDrawItem> scene = SceneRenderer.Instance.LastDrawList;
        if (SceneRenderer.Instance.LeavesTransparentToDrawList)
        {
            for (int i = 0; i < scene.Count; i++)
            {
                SceneDrawItem item = scene[i];
                if (item.IsTransparent)
                    into.Add(new Entry(null, item.Renderer, item.SortingLayerValue, item.SortingOrder, sequence++, i));
            }
        }
        Canvas.GetSortingCanvases(camera, s_canvases);
        for (int i = 0; i < s_canvases.Count; i++)
            into.Add(new Entry(s_canvases[i], null, 0, s_canvases[i].SortingOrder, sequence++, -1));
        s_canvases.Clear();
        IReadOnlyList<Renderer> renderers = Renderer.GetEnabled();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (r is not IDrawListRenderer || !camera.SeesLayer(r.SceneObject.Layer))
                continue;
            into.Add(new Entry(null, r, SortingLayer.GetLayerValue(r.SortingLayerId), r.SortingOrder, sequence++, -1));
        }
        Sort(CollectionsMarshal.AsSpan(into));
    }

    // Insertion sort: stable, in place and allocation-free (a span sort boxes its comparer); the lists are short.
    private static void Sort(Span<Entry> entries)
    {
        for (int i = 1; i < entries.Length; i++)
        {
            Entry e = entries[i];
            int j = i - 1;
            while (j >= 0 && Entry.Compare(entries[j], e) > 0)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    /// <summary>Collects and draws the list of <paramref name="camera"/> with its view-projection matrix.</summary>
    internal static void Draw(Camera camera, IRenderer renderer, Matrix4x4 viewProjection)
    {
        Collect(camera, s_entries);
        // The scene items are drawn from a copy: the scene renderer's list is only read here.
        s_sceneItems.Clear();
        IReadOnlyList<SceneDrawItem> scene = SceneRenderer.Instance.LastDrawList;
        for (int i = 0; i < scene.Count; i++)
            s_sceneItems.Add(scene[i]);
        for (int i = 0; i < s_entries.Count; i++)
        {
            Entry e = s_entries[i];
            if (e.Canvas is { } canvas)
                canvas.Batch.Draw(canvas, renderer, viewProjection);
            else if (e.SceneItem >= 0)
                SceneRenderer.Instance.DrawList(camera, renderer, s_sceneItems, e.SceneItem, 1);
            else if (e.Renderer is IDrawListRenderer self)
                self.DrawFor(camera, renderer);
        }
    }

    /// <summary>Forgets the last list (engine reset).</summary>
    internal static void Reset()
    {
        s_entries.Clear();
        s_canvases.Clear();
        s_sceneItems.Clear();
    }

    /// <summary>
    /// A canvas, a self-drawing renderer or a transparent scene item (<see cref="SceneItem"/>: its index in the
    /// scene renderer's list, -1 for the other kinds), with its sort key.
    /// </summary>
    public readonly record struct Entry(Canvas? Canvas, Renderer? Renderer, int SortingLayerValue, int SortingOrder, int Sequence, int SceneItem)
    {
        /// <summary>The drawing order of two entries: negative when <paramref name="a"/> draws first.</summary>
        public static int Compare(in Entry a, in Entry b)
        {
            int c;
            if ((c = a.SortingLayerValue.CompareTo(b.SortingLayerValue)) != 0 || (c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0)
                return c;
            bool ca = a.Canvas is not null, cb = b.Canvas is not null;
            if (ca != cb)
                return ca ? -1 : 1;
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
