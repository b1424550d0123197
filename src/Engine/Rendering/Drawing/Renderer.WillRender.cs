using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

public abstract partial class Renderer
{
    private static readonly List<Renderer> s_listened = [];
    private static readonly List<Renderer[]> s_snapshots = [];
    private static int s_notifyDepth;
    private List<IWillRenderObject>? _willRender;

    /// <summary>Number of will-render calls made so far (diagnostics and benchmarks).</summary>
    public static long WillRenderCallCount { get; private set; }

    /// <summary>Adds a listener told before each camera that sees this renderer draws it; added once.</summary>
    public void AddWillRenderListener(IWillRenderObject listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _willRender ??= [];
        if (_willRender.Contains(listener))
            return;
        _willRender.Add(listener);
        if (_willRender.Count == 1)
            s_listened.Add(this);
    }

    /// <summary>Removes a listener; nothing when it was not added.</summary>
    public void RemoveWillRenderListener(IWillRenderObject listener)
    {
        if (_willRender == null || !_willRender.Remove(listener))
            return;
        if (_willRender.Count == 0)
            s_listened.Remove(this);
    }

    /// <summary>
    /// Tells the listeners of every enabled renderer the camera sees. Renders started from a listener nest: each
    /// level walks its own snapshot of the listened renderers, so listeners may come and go meanwhile.
    /// </summary>
    internal static void NotifyWillRender(Camera camera)
    {
        if (s_listened.Count == 0)
            return;
        int depth = s_notifyDepth++;
        try
        {
            if (s_snapshots.Count <= depth)
                s_snapshots.Add(new Renderer[Math.Max(4, s_listened.Count)]);
            if (s_snapshots[depth].Length < s_listened.Count)
                s_snapshots[depth] = new Renderer[s_listened.Count * 2];
            Renderer[] snapshot = s_snapshots[depth];
            int count = s_listened.Count;
            s_listened.CopyTo(snapshot);
            var frustum = new Frustum(camera.CullingMatrix);
            for (int i = 0; i < count; i++)
            {
                Renderer renderer = snapshot[i];
                snapshot[i] = null!;
                if (renderer._enabledSlot < 0 || renderer.IsDestroyed || !camera.SeesLayer(renderer.SceneObject.Layer))
                    continue;
                Mesh? mesh = renderer.GetRenderMesh();
                if (mesh == null || mesh.VertexCount == 0)
                    continue;
                Bounds world = renderer.LocalBounds.Transform(renderer.GetRenderMatrix());
                if (!frustum.Intersects(world))
                    continue;
                List<IWillRenderObject>? listeners = renderer._willRender;
                for (int l = 0; listeners != null && l < listeners.Count; l++)
                {
                    WillRenderCallCount++;
                    Camera.Current = camera;
                    listeners[l].OnWillRenderObject(renderer, camera);
                }
            }
        }
        finally
        {
            s_notifyDepth--;
            Camera.Current = camera;
        }
    }

    private static void ResetWillRender()
    {
        for (int i = 0; i < s_listened.Count; i++)
            s_listened[i]._willRender = null;
        s_listened.Clear();
        s_notifyDepth = 0;
        WillRenderCallCount = 0;
    }
}
