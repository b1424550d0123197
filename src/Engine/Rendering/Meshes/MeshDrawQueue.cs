using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// One-frame mesh draws for one camera: a request made during a frame is drawn once, by the camera
/// it names, when <see cref="CameraRenderPass"/> renders that frame, and is then forgotten. Without
/// a drawing renderer the request only prepares the material's shader variant. Main thread;
/// nothing allocates once the scratch buffers have grown to the largest mesh.
/// </summary>
public static class MeshDrawQueue
{
    private static readonly List<Request> s_requests = [];
    private static MeshVertex[] s_vertices = new MeshVertex[16];
    // The frame the pending requests were made in: requests no pass rendered are dropped by the next frame's first one.
    private static int s_frame = -1;

    static MeshDrawQueue()
    {
        ResetRegistry.Register("MeshDrawQueue.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>Requests waiting for this frame's rendering.</summary>
    public static int PendingCount => s_requests.Count;

    /// <summary>Requests drawn (or, without a renderer, prepared) by their camera since the last <see cref="Reset"/>.</summary>
    public static int DrawnCount { get; private set; }

    /// <summary>
    /// Draws <paramref name="mesh"/> once with <paramref name="material"/> at a world position and
    /// rotation, on <paramref name="layer"/>, for <paramref name="camera"/> only, in this frame. The
    /// named camera draws it whatever layers it otherwise shows.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(camera);
        if (s_frame != Time.FrameCount)
        {
            s_requests.Clear();
            s_frame = Time.FrameCount;
        }
        s_requests.Add(new Request(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material, layer, camera));
    }

    /// <summary>Draws the requests of <paramref name="camera"/> (the pass calls it after the camera's other renderers).</summary>
    internal static void Render(Camera camera, IRenderer? renderer)
    {
        if (s_requests.Count == 0)
            return;
        bool viewportSet = false;
        for (int i = 0; i < s_requests.Count; i++)
        {
            Request r = s_requests[i];
            // The request names its camera: that camera draws it whatever layers it shows.
            if (r.Camera != camera || r.Material.IsDestroyed)
                continue;
            DrawnCount++;
            if (renderer == null)
            {
                r.Material.GetVariant();
                continue;
            }
            if (!viewportSet)
            {
                Rect pixels = camera.PixelRect;
                renderer.SetViewport((int)MathF.Round(pixels.X), (int)MathF.Round(pixels.Y), (int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height));
                viewportSet = true;
            }
            Draw(r, camera, renderer);
        }
    }

    /// <summary>Forgets this frame's requests (the pass calls it when the frame is rendered).</summary>
    internal static void EndFrame() => s_requests.Clear();

    /// <summary>Forgets every request and the count.</summary>
    public static void Reset()
    {
        s_requests.Clear();
        s_frame = -1;
        DrawnCount = 0;
    }

    private static void Draw(in Request r, Camera camera, IRenderer renderer)
    {
        ReadOnlySpan<Vector3> positions = r.Mesh.Vertices;
        ReadOnlySpan<Vector2> uv = r.Mesh.Uv;
        if (s_vertices.Length < positions.Length)
            s_vertices = new MeshVertex[Math.Max(positions.Length, s_vertices.Length * 2)];
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < positions.Length; i++)
            s_vertices[i] = new MeshVertex(positions[i], white, uv[i]);
        DrawCall call = GpuMaterials.GetDrawCall(renderer, r.Material, r.Model * camera.ViewProjectionMatrix, default);
        renderer.DrawTriangles(s_vertices.AsSpan(0, positions.Length), r.Mesh.Triangles, call);
    }

    private readonly record struct Request(Mesh Mesh, Matrix4x4 Model, Material Material, int Layer, Camera Camera);
}
