/*
 * Builds small synthetic images, runs them through image-effect passes and returns the texels for
 * comparison. Most cases follow one path: Image or Ramp makes the source, a material gets its
 * keyword and parameters, Run blits into a new target, and Read fetches the floats that At then
 * indexes. The Gaussian and bloom cases need several blits and manage their own targets.
 * RegisterContentShaders must have run first, because materials are created from shaders looked up
 * by name.
 */
using System.Numerics;
using System.Text;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tests.PostProcessing;

/// <summary>
/// Image-effect passes run on a given renderer from the same input, so the headless picture can be checked against
/// the expected values and the GL picture against the headless one. Each returns the output's texels as floats
/// (top row first). The content's shaders must be registered (<see cref="RegisterContentShaders"/>).
/// </summary>
internal static partial class EffectPixelCases
{
    /// <summary>
    /// The ramps divide by 15 and 30, and the centre texel is written as 8, so those numbers must
    /// change along with this size.
    /// </summary>
    public const int Size = 16;

    /// <summary>The repository's root folder (the one holding Gorsel.slnx).</summary>
    public static string FindRepository()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test's output folder. GetDirectoryName returns null above the drive's
        // root, which ends the loop and leads to the exception.
        while (dir != null && !File.Exists(Path.Combine(dir, "Gorsel.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Compiles and registers every shader of content/res/shaders/imageeffect, and their CPU twins.</summary>
    public static void RegisterContentShaders()
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(FindRepository(), "content", "res", "shaders", "imageeffect"), "*.shader"))
        {
            // Goes through JSON text and the codec instead of registering the compiled source
            // directly, so the decoding step is exercised too.
            string json = ShaderSource.Compile(File.ReadAllText(file), file).ToJsonString();
            ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), file).Register();
        }
        ImageEffectPrograms.Register();
    }

    /// <summary>
    /// Calls the function with x from the left and y from the top, and stores each result as a
    /// byte. A value of 0.5 becomes 128, not exactly half, so expected results need a small
    /// tolerance.
    /// </summary>
    public static Texture2D Image(Func<int, int, Vector4> color, int size = Size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Clamped before the cast, because a float beyond 255 does not convert to a
                // meaningful byte.
                Vector4 c = Vector4.Clamp(color(x, y), Vector4.Zero, Vector4.One) * 255f;
                int i = (y * size + x) * 4;
                pixels[i] = (byte)MathF.Round(c.X);
                pixels[i + 1] = (byte)MathF.Round(c.Y);
                pixels[i + 2] = (byte)MathF.Round(c.Z);
                pixels[i + 3] = (byte)MathF.Round(c.W);
            }
        }
        // Point filtering makes a lookup return one whole texel instead of a mix with its
        // neighbours.
        return new Texture2D("image", size, size, TextureFormat.RGBA32, pixels) { FilterMode = FilterMode.Point };
    }

    private static Material Uber(params string[] keywords)
    {
        var m = new Material(Shader.Find(PostProcessingBehaviour.uberShaderName)!);
        foreach (string k in keywords)
            m.EnableKeyword(k);
        return m;
    }

    /// <summary>
    /// The renderer must also implement IImageRenderer, or the cast throws. The size is dropped
    /// because callers already know it.
    /// </summary>
    private static float[] Read(IRenderer renderer, RenderTexture rt) => ((IImageRenderer)renderer).ReadPixelsFloat(rt.Create(renderer), out _, out _);

    /// <summary>
    /// The output has the source's size, so texels match one to one. The default format rounds
    /// results to bytes.
    /// </summary>
    private static float[] Run(IRenderer renderer, Texture source, Material material, int pass = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var output = new RenderTexture(source.Width, source.Height, 0, "output", format);
        Blitter.Blit(source, output, material, pass, renderer);
        return Read(renderer, output);
    }

    public static float[] Tint(IRenderer renderer)
    {
        Material m = Uber("COLOR_TINT");
        // Three different factors, so a mix-up of channels shows: a multiplying tint turns (0.8,
        // 0.6, 0.4) into (0.4, 0.6, 0.1).
        m.SetVector("_TintColor", new Vector4(0.5f, 1f, 0.25f, 1f));
        return Run(renderer, Image((_, _) => new Vector4(0.8f, 0.6f, 0.4f, 1f)), m);
    }

    public static float[] Vignette(IRenderer renderer)
    {
        Material m = Uber("VIGNETTE");
        m.SetVector("_Vignette_Color", new Vector4(0f, 0f, 0f, 1f));
        m.SetVector("_Vignette_Center", new Vector4(0.5f, 0.5f, 0f, 0f));
        m.SetVector("_Vignette_Settings", new Vector4(0.45f * 3f, 0.2f * 5f, 0f, 0f));
        // The source is flat, so any variation in the result comes from the vignette.
        return Run(renderer, Image((_, _) => new Vector4(0.9f, 0.9f, 0.9f, 1f)), m);
    }

    /// <summary>A colour ramp through the neutral LUT.</summary>
    public static float[] IdentityLut(IRenderer renderer)
    {
        Material m = Uber("USER_LUT");
        Texture2D lut = UserLutComponent.GetDefaultLut();
        m.SetTexture("_UserLut", lut);
        // Texel size and height come from the texture itself, so they stay right if the default
        // LUT changes size. As the LUT is neutral, the ramp should come out nearly unchanged.
        m.SetVector("_UserLut_Params", new Vector4(1f / lut.Width, 1f / lut.Height, lut.Height - 1f, 1f));
        return Run(renderer, Ramp(), m);
    }

    /// <summary>
    /// Red grows to the right, green downwards and blue along the diagonal, so a flipped axis or
    /// swapped channel changes the picture.
    /// </summary>
    public static Texture2D Ramp() => Image((x, y) => new Vector4(x / 15f, y / 15f, (x + y) / 30f, 1f));

    /// <summary>One white texel in the middle of black, through the shared Gaussian (across, then down) of spread theta.</summary>
    public static float[] WhitePixelGaussian(IRenderer renderer, float theta)
    {
        // Half-float targets keep the faint tails of the blur, which byte targets would round away
        // between the two passes.
        var src = new RenderTexture(Size, Size, 0, "src", RenderTextureFormat.ARGBHalf);
        var tmp = new RenderTexture(Size, Size, 0, "tmp", RenderTextureFormat.ARGBHalf);
        var dst = new RenderTexture(Size, Size, 0, "dst", RenderTextureFormat.ARGBHalf);
        CopyShader.Copy(Image((x, y) => x == 8 && y == 8 ? Vector4.One : new Vector4(0f, 0f, 0f, 1f)), src, renderer);
        // The weights are not set on the material below, so this call must come before both blits,
        // which share the one kernel.
        BlurUtils.SetGaussianBlurParams(theta);
        var m = new Material(Shader.Find(BloomComponent.ShaderName)!);
        Blitter.Blit(src, tmp, m, BlurUtils.GaussianBlurPassX, renderer);
        Blitter.Blit(tmp, dst, m, BlurUtils.GaussianBlurPassY, renderer);
        return Read(renderer, dst);
    }

    public static float[] RadialBlur(IRenderer renderer)
    {
        var m = new Material(Shader.Find(RadialBlurComponent.ShaderName)!);
        m.SetVector("_Blur_Params", new Vector4(0.5f, 0.5f, 1f, 4f));
        // Neighbouring texels alternate between white and black, so even a small shift of a lookup
        // changes the result.
        Texture2D stripes = Image((x, y) => (x + y) % 2 == 0 ? Vector4.One : new Vector4(0f, 0f, 0f, 1f));
        // Replaces the point filter set by Image, so that lookups between texels blend.
        stripes.FilterMode = FilterMode.Bilinear;
        return Run(renderer, stripes, m);
    }

    /// <summary>A white 16 × 16 square in the middle of 64 × 64 black, through bloom (threshold 0.5, radius 8) and the uber pass.</summary>
    public static float[] BloomOverBrightSquare(IRenderer renderer)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(64, 64, 0, "target");
        // Both factories are disposed on return. The texels are already copied into a float array
        // by then, so the result outlives them.
        using var materials = new MaterialFactory();
        using var textures = new RenderTextureFactory();
        var context = new PostProcessingContext { camera = camera, materialFactory = materials, renderTextureFactory = textures };
        var bloom = new BloomComponent();
        var model = new BloomModel();
        model.settings.ldr.threshold = 0.5f;
        model.settings.ldr.intensity = 1f;
        model.settings.ldr.radius = 8f;
        model.enabled = true;
        bloom.Init(context, model);
        var source = new RenderTexture(64, 64, 0, "src");
        CopyShader.Copy(Image((x, y) => x is >= 24 and < 40 && y is >= 24 and < 40 ? Vector4.One : new Vector4(0f, 0f, 0f, 1f), 64), source, renderer);
        Material uber = materials.Get(PostProcessingBehaviour.uberShaderName);
        // Bloom hands its result to the uber material here, so this must come before the final
        // blit that uses it.
        bloom.Prepare(source, uber);
        var output = new RenderTexture(64, 64, 0, "out");
        Blitter.Blit(source, output, uber, 0, renderer);
        return Read(renderer, output);
    }

    /// <summary>
    /// Each texel takes four floats: (15, 3) at size 16 starts at (3 × 16 + 15) × 4 = 252. Pass the
    /// real width for other images, such as 64 for the bloom case, or the wrong texel is read.
    /// </summary>
    public static Vector4 At(float[] texels, int x, int yFromTop, int size = Size)
    {
        int i = (yFromTop * size + x) * 4;
        return new Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3]);
    }
}
