/*
 * Checks the vertex data that UI meshes are built from. One test expands an indexed quad into a
 * flat triangle list, edits it as a mesh modifier would and loads it back; the other blends two
 * vertices into their midpoint. Neither needs a host or a renderer.
 */
using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.Tests.UI.Graphics;

public class VertexHelperTests
{
    [Fact]
    public void TriangleStreamRoundTripsThroughAModifier()
    {
        var vh = new VertexHelper();
        ImageMesh.AddQuad(vh, new Vector2(0, 0), new Vector2(10, 10), Color32.White, Vector2.Zero, Vector2.One);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);

        // The quad's two triangles share corners, and the stream repeats them, which gives 2 * 3
        // entries.
        Assert.Equal(6, stream.Count);
        Assert.Equal(new Vector3(0, 0, 0), stream[0].Position);
        Assert.Equal(new Vector3(10, 10, 0), stream[2].Position);

        for (int i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            v.Position += new Vector3(1, 2, 0);
            // Storing the index in Uv3 lets the order be checked after reloading.
            v.Uv3 = new Vector2(i, 0);
            stream[i] = v;
        }
        // Without this the quad's own vertices would stay and the count would pass 6.
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);

        Assert.Equal(6, vh.CurrentVertCount);
        Assert.Equal(new Vector3(11, 12, 0), vh.Vertices[2].Position);
        Assert.Equal(new Vector2(5, 0), vh.Vertices[5].Uv3);
        Assert.Equal([0, 1, 2, 3, 4, 5], vh.Indices.ToArray());
    }

    [Fact]
    public void MidpointAveragesChannelsAndZeroesTangentW()
    {
        var a = UIVertex.Simple;
        a.Color = new Color32(0, 100, 255, 255);
        a.Tangent = new Vector4(1, 0, 0, 1);
        var b = UIVertex.Simple;
        b.Color = new Color32(255, 200, 0, 255);
        b.Tangent = new Vector4(0, 1, 0, 1);
        b.Position = new Vector3(2, 4, 0);
        b.Uv2 = new Vector2(1, 1);

        var m = UIVertex.Midpoint(a, b);

        Assert.Equal(new Vector3(1, 2, 0), m.Position);
        // Red is (0 + 255) / 2 = 127.5 and must come out as 128, so the half is rounded, not cut
        // off.
        Assert.Equal(new Color32(128, 150, 128, 255), m.Color);
        // Both inputs have W = 1, so a plain average would give 1 here instead of 0.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), m.Tangent);
        Assert.Equal(new Vector2(0.5f, 0.5f), m.Uv2);
    }
}
