/*
 * Checks the effects that rewrite the vertices of UI widgets: the outline, the tessellator and the
 * second UV set of the maskable image. Some tests call the static functions on a small hand-made
 * triangle list, where each expected number can be worked out on paper. The others put a widget
 * under a canvas, run a frame so that its mesh is built, and read the vertices back from its
 * CanvasRenderer. An effect works on a plain triangle list with three vertices per triangle, while
 * an untouched quad has four vertices, so vertex counts tell whether an effect ran.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

public sealed class MeshEffectTests : UITestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the UI system is installed anew on
    /// that test's Host before any canvas exists.
    /// </summary>
    public MeshEffectTests()
    {
        UISystem.Install(Host);
    }

    /// <summary>
    /// The default tangent has W = -1. The subdivision test relies on this to tell the given
    /// corners from the computed midpoints.
    /// </summary>
    private static UIVertex V(float x, float y, float u, float v) => new()
    {
        Position = new Vector3(x, y, 0),
        Uv0 = new Vector2(u, v),
        Color = Color32.White,
        Normal = UIVertex.DefaultNormal,
        Tangent = UIVertex.DefaultTangent,
    };

    // The lower-left triangle of a 10 x 10 quad at the origin with UVs 0.5-0.6 both ways.
    private static List<UIVertex> Triangle() => [V(0, 0, 0.5f, 0.5f), V(0, 10, 0.5f, 0.6f), V(10, 10, 0.6f, 0.6f)];

    private static Canvas NewCanvas() => new SceneObject("Canvas").AddComponent<Canvas>();

    /// <summary>
    /// The widget component is added last, when the rect already has its parent and size. The rect
    /// is centred on its anchor, so a width of 100 reaches from -50 to 50.
    /// </summary>
    private static T Widget<T>(Canvas canvas, string name, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void TheOutlineGrowsATriangleAndShiftsItsUvsSoThePictureStays()
    {
        List<UIVertex> s = Triangle();
        UIOutline.ApplyOutline(s, 2);
        // The centre is (5, 5): every vertex moves 2 away from it on both axes (a vertex on the centre's x moves -2).
        Assert.Equal(new Vector3(-2, -2, 0), s[0].Position);
        // This vertex lies left of the centre and above it, so x goes from 0 to -2 and y from 10
        // to 12.
        Assert.Equal(new Vector3(-2, 12, 0), s[1].Position);
        Assert.Equal(new Vector3(12, 12, 0), s[2].Position);
        // 0.1 UV per 10 units: 2 units are 0.02.
        Assert.Equal(0.48f, s[0].Uv0.X, 5);
        Assert.Equal(0.48f, s[0].Uv0.Y, 5);
        Assert.Equal(0.62f, s[2].Uv0.X, 5);
        Assert.Equal(0.62f, s[1].Uv0.Y, 5);
        // Each vertex carries the smallest and largest corner of the triangle's UVs, in Uv1 and
        // Uv2. They are the values from before the growth, 0.5 and 0.6, not the shifted 0.48 and
        // 0.62.
        Assert.All(s, v => Assert.Equal(new Vector2(0.5f, 0.5f), v.Uv1));
        Assert.All(s, v => Assert.Equal(new Vector2(0.6f, 0.6f), v.Uv2));
    }

    [Fact]
    public void AnOutlineOfWidthZeroStillWritesTheUvRectangle()
    {
        List<UIVertex> s = Triangle();
        UIOutline.ApplyOutline(s, 0);
        Assert.Equal(Triangle().Select(v => v.Position), s.Select(v => v.Position));
        // Width 0 moves neither positions nor UVs, but it must not skip the step that writes the
        // rectangle, as the next check shows.
        Assert.Equal(Triangle().Select(v => v.Uv0), s.Select(v => v.Uv0));
        Assert.All(s, v => Assert.Equal(new Vector2(0.6f, 0.6f), v.Uv2));
    }

    [Fact]
    public void ADegenerateTriangleGetsNoUvShiftOnTheAxisOfItsZeroLengthEdge()
    {
        // p2 == p3: the chosen Y edge has length 0.
        List<UIVertex> s = [V(0, 0, 0.5f, 0.5f), V(10, 0, 0.6f, 0.5f), V(10, 0, 0.6f, 0.5f)];
        UIOutline.ApplyOutline(s, 2);
        // The shift is a UV difference divided by an edge length, so a zero-length edge would give
        // NaN or infinity unless that axis is left out. Here V stays at 0.5, while U still moves
        // by 0.02 to 0.48.
        Assert.All(s, v => Assert.True(float.IsFinite(v.Uv0.X) && float.IsFinite(v.Uv0.Y)));
        Assert.Equal(0.5f, s[0].Uv0.Y, 5);
        Assert.Equal(0.48f, s[0].Uv0.X, 5);
    }

    [Fact]
    public void TheOutlineGivesItsWidgetAMaterialAndTheCanvasTheExtraUvSetsAndTakesThemBack()
    {
        Canvas canvas = NewCanvas();
        var text = Widget<Text>(canvas, "Title", new Vector2(200, 40));
        text.Value = "Title";
        var outline = text.SceneObject.AddComponent<UIOutline>();
        outline.OutlineWidth = 3;
        outline.OutlineColor = Color.Red;
        Host.RunFrames(2);
        Material m = outline.OwnedMaterial!;
        Assert.Same(m, text.Material);
        Assert.Equal(UIShaderLibrary.OutlineName, m.Shader.Name);
        Assert.Equal(3f, m.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Red, m.GetColor("_OutlineColor"));
        // HasFlag with a combined value is true only if both bits are set, so this asks for the
        // two extra UV sets together.
        Assert.True(canvas.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2));
        // Only the effect is destroyed, not its widget: the material has to go with the effect,
        // and the text has to fall back to having none of its own.
        EngineObject.DestroyImmediate(outline);
        Assert.True(m.IsDestroyed);
        Assert.False(text.HasOwnMaterial);
    }

    [Fact]
    public void ADisabledEffectLeavesTheMeshAlone()
    {
        Canvas canvas = NewCanvas();
        var image = Widget<Image>(canvas, "Quad", new Vector2(100, 100));
        var tess = image.SceneObject.AddComponent<UITessellator>();
        var outline = image.SceneObject.AddComponent<UIOutline>();
        outline.OutlineWidth = 4;
        Host.RunFrames(1);
        // The quad has 2 triangles. The tessellator's level is not set here and yields 4 * 4 = 16
        // small ones from each, with 3 vertices apiece: 96 in all.
        Assert.Equal(2 * 16 * 3, image.CanvasRenderer.VertexCount);
        tess.Enabled = false;
        outline.Enabled = false;
        // Switching the effects off shows in the renderer only once a frame has rebuilt the mesh.
        Host.RunFrames(1);
        Assert.Equal(4, image.CanvasRenderer.VertexCount);
        // Half of the width of 100. An outline that still ran would have pushed this edge out by
        // 4, to 54.
        Assert.Equal(50f, image.CanvasRenderer.Vertices.ToArray().Max(v => v.Position.X));
    }

    /// <summary>
    /// Each level splits a triangle into four: 20 triangles stay 20 at level 0, become 80 at level
    /// 1 and 320 at level 2. The output is counted in vertices, so level 2 gives 960.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 80)]
    [InlineData(2, 320)]
    public void TessellationMultipliesTheTrianglesByFourPerLevel(int level, int triangles)
    {
        var stream = new List<UIVertex>();
        for (int i = 0; i < 20; i++)
            stream.AddRange(Triangle());
        var output = new List<UIVertex>();
        UITessellator.Tessellate(stream, level, output);
        Assert.Equal(triangles * 3, output.Count);
    }

    [Fact]
    public void SubdivisionKeepsWindingAndMidpointsHaveTangentWZero()
    {
        var output = new List<UIVertex>();
        UITessellator.Tessellate(Triangle(), 1, output);
        // (A, AB, CA) first: AB is the midpoint of (0,0)-(0,10), CA of (10,10)-(0,0).
        Assert.Equal(new Vector3(0, 0, 0), output[0].Position);
        Assert.Equal(new Vector3(0, 5, 0), output[1].Position);
        Assert.Equal(new Vector3(5, 5, 0), output[2].Position);
        Assert.Equal(-1f, output[0].Tangent.W);
        // A midpoint's W is 0 although both of its corners have -1, so it is not their average.
        Assert.Equal(0f, output[1].Tangent.W);
        for (int i = 0; i < output.Count; i += 3)
        {
            Vector3 a = output[i].Position, b = output[i + 1].Position, c = output[i + 2].Position;
            // The input triangle gives a cross product with a Z of -100. Each of the four parts
            // has to keep the negative sign, or it would face the other way.
            Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);
        }
    }

    [Fact]
    public void ALevelThatWouldPassTheMeshLimitIsLoweredAndSaidOnce()
    {
        ExpectLog("uses level 3 instead of 5");
        // Counted as triangles, 300 make 300 * 3 * 64 = 57,600 vertices at level 3 but 230,400 at
        // level 4, so 5 is lowered to 3. 20 triangles make 61,440 at level 5 and keep it. 30,000
        // triangles cannot be split even once.
        Assert.Equal(3, UITessellator.FittingLevel(300, 5));
        Assert.Equal(5, UITessellator.FittingLevel(20, 5));
        Assert.Equal(0, UITessellator.FittingLevel(30000, 2));
        Canvas canvas = NewCanvas();
        var text = Widget<Text>(canvas, "Long", new Vector2(2000, 40));
        text.Value = new string('W', 150);
        var tess = text.SceneObject.AddComponent<UITessellator>();
        tess.Level = 5;
        Host.RunFrames(1);
        Assert.InRange(text.CanvasRenderer.VertexCount, 1, UITessellator.MaxVertices);
        // New text of the same length forces the mesh to be built again at the lowered level, and
        // the log must still hold a single message.
        text.Value = new string('X', 150);
        Host.RunFrames(1);
        Assert.Single(Log, l => l.Message.Contains("instead of 5"));
    }

    /// <summary>
    /// Each row gives the image type, the sprite border and the expected Uv1 of each vertex.
    /// Slicing without a border yields the same single quad as the simple type, corners included.
    /// With a border of 4 it yields nine quads, hence 36 zero vectors.
    /// </summary>
    public static TheoryData<ImageType, Vector4, Vector2[]> SecondUvCases => new()
    {
        { ImageType.Simple, Vector4.Zero, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] },
        { ImageType.Sliced, Vector4.Zero, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] },
        { ImageType.Sliced, new Vector4(4), Enumerable.Repeat(Vector2.Zero, 36).ToArray() },
        { ImageType.Tiled, Vector4.Zero, [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero] },
        { ImageType.Filled, Vector4.Zero, [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero] },
    };

    [Theory]
    [MemberData(nameof(SecondUvCases))]
    public void AMaskableImageCarriesCornerUvsOnlyInItsSimpleMesh(ImageType type, Vector4 border, Vector2[] secondUvs)
    {
        var texture = new Texture2D("atlas", 64, 64, TextureFormat.RGBA32, new byte[64 * 64 * 4]);
        var sprite = new Sprite("s", texture, new Rect(16, 16, 16, 16), new Vector2(0.5f, 0.5f), border);
        Canvas canvas = NewCanvas();
        var image = Widget<MaskableImage>(canvas, "Masked", new Vector2(16, 16));
        image.Sprite = sprite;
        image.Type = type;
        Host.RunFrames(1);
        Assert.Equal(secondUvs, image.CanvasRenderer.Vertices.ToArray().Select(v => v.Uv1).ToArray());
        // The first UV set still points into the atlas: the sprite starts at pixel 16 of 64, which
        // is 0.25.
        Assert.Equal(0.25f, image.CanvasRenderer.Vertices.ToArray().Min(v => v.Uv0.X), 5);
    }
}
