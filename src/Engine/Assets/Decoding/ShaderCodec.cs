using System.Numerics;
using System.Text.Json;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Shader payloads, JSON: {"name", "keywords": [...], "properties": [{"name", "type", "default", "texture", "min", "max"}],
/// "state": {"blend": [src, dst], "zwrite", "ztest", "cull", "queue"}, "vertex", "fragment"}.
/// </summary>
public static class ShaderCodec
{
    /// <summary>Decodes a shader payload.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid shader description.</exception>
    public static Shader Decode(ReadOnlyMemory<byte> json, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        var root = doc.RootElement;
        try
        {
            string name = JsonValues.String(root, "name");
            if (name.Length == 0)
                throw new InvalidDataException("the shader has no \"name\"");
            var props = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out var list))
            {
                foreach (var p in list.EnumerateArray())
                {
                    string pname = JsonValues.String(p, "name");
                    var type = Enum<ShaderPropertyType>(JsonValues.String(p, "type", "Float"), "type");
                    var fallback = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
                    var def = JsonValues.VectorProperty(p, "default", fallback);
                    props.Add(new ShaderProperty(pname, type, def, JsonValues.String(p, "texture", "white"),
                        JsonValues.Float(p, "min", 0f), JsonValues.Float(p, "max", 1f)));
                }
            }
            var state = RenderState.Opaque;
            if (root.TryGetProperty("state", out var s))
            {
                var blend = JsonValues.Strings(s, "blend");
                if (blend.Length is not (0 or 2))
                    throw new InvalidDataException("\"blend\" must name a source and a destination factor");
                state = new RenderState(
                    blend.Length == 2 ? Enum<BlendFactor>(blend[0], "blend") : BlendFactor.One,
                    blend.Length == 2 ? Enum<BlendFactor>(blend[1], "blend") : BlendFactor.Zero,
                    JsonValues.Bool(s, "zwrite", true),
                    Enum<CompareFunction>(JsonValues.String(s, "ztest", "LessEqual"), "ztest"),
                    Enum<CullMode>(JsonValues.String(s, "cull", "Back"), "cull"),
                    JsonValues.Int(s, "queue", 2000));
            }
            return new Shader(name, JsonValues.String(root, "vertex"), JsonValues.String(root, "fragment"),
                JsonValues.Strings(root, "keywords"), props, state);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            throw new InvalidDataException($"Shader '{what}': {ex.Message}", ex);
        }
    }

    /// <summary>Parses an enum name, case-insensitively.</summary>
    internal static T Enum<T>(string text, string what) where T : struct, Enum =>
        System.Enum.TryParse<T>(text, ignoreCase: true, out var v) && System.Enum.IsDefined(v)
            ? v
            : throw new InvalidDataException($"\"{what}\" has an unknown value '{text}' (one of: {string.Join(", ", System.Enum.GetNames<T>())})");
}
