using System.Numerics;
using System.Text.Json;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Material payloads, JSON: {"shader": name, "queue", "keywords": [...], "floats": {n: x}, "colors": {n: [r,g,b,a]},
/// "vectors": {n: [x,y,z,w]}, "textures": {n: {"$bundle", "$asset", "$type", "scale": [x,y], "offset": [x,y]}}}.
/// Textures are found through <see cref="AssetReferences"/>; a shader missing by name falls back to "Diffuse"
/// with a warning.
/// </summary>
public static class MaterialCodec
{
    /// <summary>Decodes a material payload. Main thread (it looks up shaders and other assets).</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid material description.</exception>
    public static Material Decode(ReadOnlyMemory<byte> json, string name, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        var root = doc.RootElement;
        try
        {
            string shaderName = JsonValues.String(root, "shader", "Diffuse");
            var shader = Shader.Find(shaderName) ?? AssetBundle.LoadShaderNamed(shaderName);
            if (shader is null)
            {
                AssetLog.Warning($"Material '{what}': shader '{shaderName}' is not loaded; using Diffuse.");
                shader = Shader.Diffuse;
            }
            var m = new Material(shader) { Name = name, RenderQueueOverride = JsonValues.Int(root, "queue", -1) };
            foreach (var k in JsonValues.Strings(root, "keywords"))
                m.EnableKeyword(k);
            if (root.TryGetProperty("floats", out var floats))
            {
                foreach (var p in floats.EnumerateObject())
                    m.SetFloat(p.Name, JsonValues.Vector(p.Value, p.Name).X);
            }
            if (root.TryGetProperty("colors", out var colors))
            {
                foreach (var p in colors.EnumerateObject())
                    m.SetColor(p.Name, JsonValues.Color(p.Value, p.Name));
            }
            if (root.TryGetProperty("vectors", out var vectors))
            {
                foreach (var p in vectors.EnumerateObject())
                    m.SetVector(p.Name, JsonValues.Vector(p.Value, p.Name));
            }
            if (root.TryGetProperty("textures", out var textures))
            {
                foreach (var p in textures.EnumerateObject())
                {
                    var scale = JsonValues.VectorProperty(p.Value, "scale", Vector4.One);
                    var offset = JsonValues.VectorProperty(p.Value, "offset", Vector4.Zero);
                    m.SetTextureScale(p.Name, new Vector2(scale.X, scale.Y));
                    m.SetTextureOffset(p.Name, new Vector2(offset.X, offset.Y));
                    var reference = JsonValues.Reference(p.Value);
                    if (reference is not null)
                        m.SetTexture(p.Name, AssetReferences.Resolve(reference, typeof(Texture)) as Texture);
                }
            }
            return m;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            throw new InvalidDataException($"Material '{what}': {ex.Message}", ex);
        }
    }
}
