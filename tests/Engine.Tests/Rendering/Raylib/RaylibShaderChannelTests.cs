using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>The second and third UV sets on the GPU, read back from a render target of the shared window.</summary>
[SharedWindowContext]
public sealed class RaylibShaderChannelTests
{
    private const int TargetWidth = 128, TargetHeight = 64;

    private const string ChannelsFragment = """
        #version 330
        in vec2 fragUv1;
        in vec2 fragUv2;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragUv1, fragUv2);
        }
        """;

    private static readonly Matrix4x4 Pixels = Matrix4x4.CreateOrthographicOffCenter(0, TargetWidth, 0, TargetHeight, -1, 1);

    private static readonly int[] Quad = [0, 1, 2, 0, 2, 3];

    /// <summary>A quad over a pixel rectangle with UVs running from uvMin to uvMax and the same UV1 and UV2 at every corner.</summary>
    private static MeshVertex[] QuadVertices(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Vector2 uv1, Vector2 uv2)
    {
        MeshVertex V(float x, float y, float u, float v) => new(new Vector3(x, y, 0), new Color32(255, 255, 255, 255), new Vector2(u, v)) { Uv1 = uv1, Uv2 = uv2 };
        return [V(min.X, min.Y, uvMin.X, uvMin.Y), V(min.X, max.Y, uvMin.X, uvMax.Y), V(max.X, max.Y, uvMax.X, uvMax.Y), V(max.X, min.Y, uvMax.X, uvMin.Y)];
    }

    private static (RaylibRenderer Renderer, RenderTargetHandle Target) Begin()
    {
        EngineLog.EchoToConsole = false;
        _ = SharedWindow.Device;
        var renderer = new RaylibRenderer();
        var target = renderer.CreateRenderTarget(TargetWidth, TargetHeight, false);
        renderer.SetRenderTarget(target);
        renderer.Clear(ClearFlags.Color | ClearFlags.Stencil, new Color(0, 0, 0, 1));
        return (renderer, target);
    }

    private static (byte R, byte G, byte B) At(byte[] px, int x, int yFromBottom)
    {
        int i = ((TargetHeight - 1 - yFromBottom) * TargetWidth + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [WindowFact]
    public void TheSecondAndThirdUvSetsReachACustomShader()
    {
        var (renderer, target) = Begin();
        try
        {
            var shader = renderer.LoadShader("channels", UIShaderLibrary.Vertex, ChannelsFragment);
            Assert.False(shader.IsDefault);
            var quad = QuadVertices(new(10, 10), new(60, 50), Vector2.Zero, Vector2.One, new(0.25f, 0.75f), new(0.5f, 1f));
            renderer.DrawTriangles(quad, Quad, new DrawCall(Pixels, default, shader, null, StencilState.Default));
            var px = renderer.ReadPixels(target, out _, out _);

            var (r, g, b) = At(px, 30, 30);
            Assert.InRange(r, 62, 66);
            Assert.InRange(g, 189, 193);
            Assert.InRange(b, 126, 130);
            Assert.Equal((0, 0, 0), At(px, 80, 30));
        }
        finally
        {
            renderer.SetRenderTarget(default);
            renderer.DestroyRenderTarget(target);
        }
    }

    [WindowFact]
    public void TheOutlineSamplesOnlyItsOwnGlyphNotTheNeighbourInTheAtlas()
    {
        var (renderer, target) = Begin();
        // A 64 x 32 atlas: glyph A is the left half with ink in texels 12-19 both ways; its neighbour B, the right
        // half, is solid. Nearest filtering keeps texels exact.
        var atlas = new byte[64 * 32 * 4];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                bool ink = x >= 32 || (x >= 12 && x < 20 && y >= 12 && y < 20);
                atlas.AsSpan((y * 64 + x) * 4, 4).Fill(ink ? (byte)255 : (byte)0);
            }
        }
        var texture = renderer.CreateTexture(64, 32, atlas, false);
        try
        {
            var shader = renderer.LoadShader(UIShaderLibrary.OutlineName, UIShaderLibrary.Vertex, UIShaderLibrary.OutlineFragment);
            var parameters = new ShaderParameters();
            parameters.Set("_OutlineColor", new Vector4(1, 0, 0, 1));
            parameters.Set("_OutlineWidth", 4f);
            // Glyph A drawn 1:1 over pixels 50-82 x 20-52, grown by 4 on each side with its UVs shifted to match;
            // the rectangle it may sample is A's own, (0, 0) to (0.5, 1).
            var quad = QuadVertices(new(46, 16), new(86, 56), new(-4 / 64f, -4 / 32f), new(36 / 64f, 36 / 32f), Vector2.Zero, new(0.5f, 1f));
            renderer.DrawTriangles(quad, Quad, new DrawCall(Pixels, texture, shader, parameters, StencilState.Default));
            var px = renderer.ReadPixels(target, out _, out _);

            Assert.Equal((255, 255, 255), At(px, 66, 36));
            Assert.Equal((255, 0, 0), At(px, 72, 36));
            Assert.Equal((255, 0, 0), At(px, 66, 30));
            Assert.Equal((0, 0, 0), At(px, 79, 36));
            // The padding on B's side: B's texels lie under it, but they are not this glyph's.
            for (int x = 82; x < 86; x++)
                Assert.Equal((0, 0, 0), At(px, x, 36));
            Assert.Equal((0, 0, 0), At(px, 90, 36));
        }
        finally
        {
            renderer.SetRenderTarget(default);
            renderer.DestroyRenderTarget(target);
            renderer.DestroyTexture(texture);
        }
    }
}
