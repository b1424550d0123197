using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Lines drawn for debugging: each is kept for its duration in scaled seconds (0: one frame) and
/// drawn two pixels wide, over the scene, by every drawing camera that sees the default layer.
/// Lines with the depth test asked for are drawn the same way (there is no depth buffer test for
/// them here). Main thread; adding and drawing allocate nothing once the buffers have grown.
/// </summary>
public static class DebugLines
{
    private static readonly List<Line> s_lines = [];
    private static readonly Predicate<Line> s_expired = static l => l.Until < Time.TimeExact && (l.Drawn || l.Frame < s_frame - 1);
    private static int s_frame;
    private static readonly Renderer s_renderer = new();
    private static bool s_hooked;

    static DebugLines()
    {
        ResetRegistry.Register("DebugLines.Clear", Clear, ResetOrder.Engine);
    }

    /// <summary>One line in world space, its colour and the scaled time it goes at.</summary>
    public readonly record struct Line(Vector3 Start, Vector3 End, Color Color, double Until, bool DepthTest, int Frame, bool Drawn = false);

    /// <summary>The lines to draw this frame.</summary>
    public static IReadOnlyList<Line> Current
    {
        get
        {
            DropExpired(Time.FrameCount);
            return s_lines;
        }
    }

    /// <summary>Adds a line from <paramref name="start"/> to <paramref name="end"/> for <paramref name="duration"/> seconds (0 or less: this frame).</summary>
    public static void Add(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        if (!s_hooked)
        {
            CameraRenderPass.AddRenderer(s_renderer);
            s_hooked = true;
        }
        // Also here, so lines stay bounded where nothing draws them.
        DropExpired(Time.FrameCount);
        s_lines.Add(new Line(start, end, color, Time.TimeExact + Math.Max(0f, duration), depthTest, Time.FrameCount));
    }

    /// <summary>Drops every line (the engine reset).</summary>
    public static void Clear()
    {
        s_lines.Clear();
        if (s_hooked)
            CameraRenderPass.RemoveRenderer(s_renderer);
        s_hooked = false;
    }

    // A line goes once its time is over and it was drawn (or could have been: a frame passed without
    // drawing), so a one-frame line added before or during a frame is drawn by it once.
    internal static void DropExpired(int frame)
    {
        s_frame = frame;
        s_lines.RemoveAll(s_expired);
    }

    private sealed class Renderer : ICameraRenderer
    {
        private MeshVertex[] _vertices = new MeshVertex[64];
        private int[] _indices = new int[96];
        private int _lastFrame = -1;

        public void Render(Camera camera, IGraphicsDevice device, IRenderer? renderer)
        {
            // Once per frame, before the first camera draws: lines that ended in an earlier frame go.
            if (_lastFrame != Time.FrameCount)
            {
                _lastFrame = Time.FrameCount;
                DropExpired(Time.FrameCount);
            }
            if (renderer == null || s_lines.Count == 0 || camera.TargetTexture != null || !camera.SeesLayer(0))
                return;
            Grow(s_lines.Count);
            int count = 0;
            for (int i = 0; i < s_lines.Count; i++)
            {
                Line line = s_lines[i];
                Vector3 a = camera.WorldToScreenPoint(line.Start), b = camera.WorldToScreenPoint(line.End);
                // Behind the camera: not drawn.
                if (a.Z < 0f || b.Z < 0f)
                    continue;
                Vector2 along = new(b.X - a.X, b.Y - a.Y);
                float length = along.Length();
                Vector2 side = length > 1e-6f ? new Vector2(-along.Y, along.X) / length : new Vector2(1f, 0f);
                var colour = Color32.From(line.Color);
                int v = count * 4;
                _vertices[v] = new MeshVertex(new Vector3(a.X + side.X, a.Y + side.Y, 0f), colour, Vector2.Zero);
                _vertices[v + 1] = new MeshVertex(new Vector3(b.X + side.X, b.Y + side.Y, 0f), colour, Vector2.Zero);
                _vertices[v + 2] = new MeshVertex(new Vector3(b.X - side.X, b.Y - side.Y, 0f), colour, Vector2.Zero);
                _vertices[v + 3] = new MeshVertex(new Vector3(a.X - side.X, a.Y - side.Y, 0f), colour, Vector2.Zero);
                int n = count * 6;
                _indices[n] = v;
                _indices[n + 1] = v + 1;
                _indices[n + 2] = v + 2;
                _indices[n + 3] = v;
                _indices[n + 4] = v + 2;
                _indices[n + 5] = v + 3;
                count++;
            }
            for (int i = 0; i < s_lines.Count; i++)
            {
                if (!s_lines[i].Drawn)
                    s_lines[i] = s_lines[i] with { Drawn = true };
            }
            if (count == 0)
                return;
            int targetWidth = device.Width, targetHeight = device.Height;
            renderer.SetViewport(0, 0, targetWidth, targetHeight);
            var projection = Matrix4x4.CreateOrthographicOffCenter(0, targetWidth, 0, targetHeight, -1f, 1f);
            var call = new DrawCall(projection, default, default, null, StencilState.Default);
            renderer.DrawTriangles(_vertices.AsSpan(0, count * 4), _indices.AsSpan(0, count * 6), call);
        }

        private void Grow(int lines)
        {
            if (_vertices.Length < lines * 4)
                Array.Resize(ref _vertices, Math.Max(lines * 4, _vertices.Length * 2));
            if (_indices.Length < lines * 6)
                Array.Resize(ref _indices, Math.Max(lines * 6, _indices.Length * 2));
        }
    }
}
