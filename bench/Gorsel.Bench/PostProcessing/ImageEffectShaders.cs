/*
 * Compiles each image-effect shader source under the repository's content folder to JSON, decodes
 * its UTF-8 bytes and registers the shader, so materials can be made before any of them is looked
 * up.
 */
using System.Text;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Bench.PostProcessing;

/// <summary>Compiles and registers the sample content's image-effect shaders, as the bundle loader would.</summary>
internal static class ImageEffectShaders
{
    public static void Register()
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Repository(), "content", "res", "shaders", "imageeffect"), "*.shader"))
            ShaderCodec.Decode(Encoding.UTF8.GetBytes(ShaderSource.Compile(File.ReadAllText(file), file).ToJsonString()), file).Register();
    }

    private static string Repository()
    {
        string? dir = AppContext.BaseDirectory;
        // GetDirectoryName returns null for the file-system root, which ends the walk and leads to
        // the exception.
        while (dir != null && !File.Exists(Path.Combine(dir, "Gorsel.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
