using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;

namespace Gorsel.Tests.PostProcessing;

/// <summary>The morphological anti-aliasing passes with the content's lookup textures.</summary>
internal static partial class EffectPixelCases
{
    private static Texture2D ContentTga(string name)
    {
        string path = Path.Combine(FindRepository(), "content", "textures", "noteximporter", name);
        DecodedImage image = TgaDecoder.Decode(File.ReadAllBytes(path), path);
        return new Texture2D(name, image.Width, image.Height, image.Format, image.Pixels);
    }

    /// <summary>
    /// Black left of column 8 and above row 8 (from the top), white elsewhere, through edges, blend weights and the
    /// neighbourhood blend of low quality.
    /// </summary>
    public static float[] Smaa(IRenderer renderer)
    {
        var m = new Material(Shader.Find(PostProcessingBehaviour.smaaShaderName)!);
        m.SetTexture("_AreaTex", ContentTga("areatex.tga"));
        m.SetTexture("_SearchTex", ContentTga("searchtex.tga"));
        Texture2D src = Image((x, y) => x >= 8 && y >= 8 ? Vector4.One : new Vector4(0f, 0f, 0f, 1f));
        var edges = new RenderTexture(Size, Size, 0, "edges");
        var blend = new RenderTexture(Size, Size, 0, "blend");
        Blitter.Blit(src, edges, m, 0, renderer);
        Blitter.Blit(edges, blend, m, 3, renderer);
        m.SetTexture("_BlendTex", blend);
        return Run(renderer, src, m, 6);
    }
}
