/*
 * Drives MeshDrawQueue through whole host frames and reads its effect from headless pixels and
 * from the queue's two counters. A request is queued between frames, drawn during the next frame
 * by the camera it names, and gone after that. One test has a camera render pass to consume
 * requests and another has none, so both ways out of the queue are covered. The last test stands
 * apart and checks what the Mesh constructor refuses.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class MeshDrawQueueTests : EngineTestBase
{
    private static readonly Mesh Triangle = new(
        [new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(0, -1, 0)],
        [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1)],
        [0, 1, 2]);

    /// <summary>
    /// Each camera clears its own rect to black, so a red value above zero inside that rect can
    /// only come from a mesh.
    /// </summary>
    private static Camera NewCamera(string name, Rect rect)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Rect = rect;
        return camera;
    }

    /// <summary>
    /// Pixels are row by row, four bytes each: (16, 16) in a 64 wide image starts at byte (16 * 64
    /// + 16) * 4 = 4160.
    /// </summary>
    private static byte Red(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4];

    [Fact]
    public void AMeshIsDrawnOnceAndOnlyByTheCameraItNames()
    {
        // At 64 x 32 each camera gets a 32 x 32 half, so (16, 16) and (48, 16) are the middles of
        // the left and right views.
        var renderer = new HeadlessRenderer(64, 32);
        Host.AddRenderPass(new CameraRenderPass(renderer));
        var left = NewCamera("left", new Rect(0f, 0f, 0.5f, 1f));
        NewCamera("right", new Rect(0.5f, 0f, 0.5f, 1f));
        var material = new Material(Shader.Diffuse);

        Host.RunFrame();
        MeshDrawQueue.DrawMesh(Triangle, new Vector3(0, 0, 5), Quaternion.Identity, material, 0, left);
        Host.RunFrame();
        byte[] drawn = renderer.ReadPixels(default, out int width, out _);
        Host.RunFrame();
        byte[] next = renderer.ReadPixels(default, out _, out _);

        Assert.True(Red(drawn, width, 16, 16) > 200, "the named camera did not draw the mesh");
        Assert.Equal(0, Red(drawn, width, 48, 16));
        // The third frame had no new request, so black here shows that a request lasts for one
        // frame only.
        Assert.Equal(0, Red(next, width, 16, 16));
        // Still 1 after a frame that drew nothing, so the count is not restarted by each frame.
        Assert.Equal(1, MeshDrawQueue.DrawnCount);
        Assert.Equal(0, MeshDrawQueue.PendingCount);
    }

    [Fact]
    public void ARequestNoPassRendersIsDroppedByTheNextFrame()
    {
        var camera = NewCamera("ui", new Rect(0f, 0f, 1f, 1f));
        var material = new Material(Shader.Diffuse);
        for (int frame = 0; frame < 3; frame++)
        {
            MeshDrawQueue.DrawMesh(Triangle, Vector3.UnitZ, Quaternion.Identity, material, 0, camera);
            MeshDrawQueue.DrawMesh(Triangle, Vector3.UnitZ, Quaternion.Identity, material, 0, camera);
            Host.RunFrame();
        }
        // Six requests were queued over three frames, and only the last pair is left: each frame
        // dropped the pair from the frame before.
        Assert.Equal(2, MeshDrawQueue.PendingCount);
        Assert.Equal(0, MeshDrawQueue.DrawnCount);
    }

    [Theory]
    [InlineData(2, 0, "texture coordinates")]
    [InlineData(3, 4, "whole triangles")]
    [InlineData(3, 3, "outside")]
    public void AMalformedMeshIsRefusedNamingWhatIsWrong(int uvCount, int indexCount, string expected)
    {
        // Each row breaks one rule: two UVs for three vertices with no indices, four indices, or
        // index 3 where only 0 to 2 exist.
        var vertices = new Vector3[3];
        var indices = indexCount == 3 ? new[] { 0, 1, 3 } : new int[indexCount];
        var e = Assert.Throws<ArgumentException>(() => new Mesh(vertices, new Vector2[uvCount], indices));
        Assert.Contains(expected, e.Message);
    }
}
