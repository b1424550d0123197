using System.Numerics;
using System.Text;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Tests.PostProcessing;
using Gorsel.Tools.BundleBuilder;
using Xunit;

namespace Gorsel.Framework.Tests.PostProcessing;

/// <summary>
/// A headless host whose cameras draw through a CPU renderer of <see cref="Width"/> × <see cref="Height"/>, with the
/// content's image-effect shaders compiled as the bundle builder does and registered.
/// </summary>
public abstract class PostFxTestBase : AppTestBase
{
    public const int Width = 64, Height = 32;

    protected PostFxTestBase()
    {
        Renderer = new HeadlessRenderer(Width, Height);
        Renderers.Set(Host.Device, Renderer);
        Host.AddRenderPass(new CameraRenderPass(Renderer));
        RegisterContentShaders();
    }

    protected HeadlessRenderer Renderer { get; }

    /// <summary>Compiles and registers every shader of content/res/shaders/imageeffect.</summary>
    public static void RegisterContentShaders() => EffectPixelCases.RegisterContentShaders();

    public static string FindRepository() => EffectPixelCases.FindRepository();

    /// <summary>A camera drawing to the screen, cleared to <paramref name="background"/>, with a behaviour.</summary>
    protected (Camera Camera, PostProcessingBehaviour Behaviour, RenderTexture? Screen) NewStack(Color background)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = background;
        var behaviour = camera.SceneObject.AddComponent<PostProcessingBehaviour>();
        return (camera, behaviour, null);
    }

    /// <summary>A pixel of a target (the screen for none) at (x, y from the top) as bytes.</summary>
    protected (int R, int G, int B, int A) Pixel(RenderTexture? target, int x, int y)
    {
        byte[] p = Renderer.ReadPixels(target?.Create(Renderer) ?? default, out int w, out _);
        int i = (y * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    protected static void AssertNear((int R, int G, int B, int A) expected, (int R, int G, int B, int A) actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance, $"expected {expected}, got {actual}");

    protected static Texture2D Solid(int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture2D("solid", width, height, TextureFormat.RGBA32, pixels);
    }
}
