/*
 * Builds a Shader from a JSON payload: name, property list, render state, then its passes. State
 * is layered: RenderState.Opaque supplies the defaults for the shader's "state", which in turn
 * supplies them for each pass, with ReadState applying one layer at a time. The small helpers
 * below handle bracketed property references, tags and enum names, and Enum also serves
 * SerializeMaterialCodec. Wrong values surface as InvalidDataException or
 * InvalidOperationException, and Decode rewraps both with the payload's label.
 */
using System.Numerics;
using System.Text.Json;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Shader payloads, JSON: {"name", "keywords": [...], "properties": [{"name", "type", "default", "texture", "min", "max"}],
/// "state": {"blend": [src, dst], "zwrite", "ztest", "cull", "queue"}, "tags": {..}, "lod", "fallback", and either
/// "vertex" and "fragment" or "passes": [{"name", "tags", "state", "vertex", "fragment"}]. A state value written
/// "[_Name]" takes its value from that material property.
/// </summary>
public static class ShaderCodec
{
    /// <summary>Decodes a shader payload.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid shader description.</exception>
    public static Shader Decode(ReadOnlyMemory<byte> json, string what)
    {
        // Parsing sits outside the try, so its own exceptions leave without the prefix added
        // below.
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
                    // Enum relies on TryParse, which also takes a number written as text; its
                    // IsDefined check then refuses numbers that match no member.
                    var type = Enum<ShaderPropertyType>(JsonValues.String(p, "type", "Float"), "type");
                    // Used when "default" is absent: a color starts as (1, 1, 1, 1), every other
                    // type as all zeros.
                    var fallback = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
                    var def = JsonValues.VectorProperty(p, "default", fallback);
                    props.Add(new ShaderProperty(pname, type, def, JsonValues.String(p, "texture", "white"),
                        JsonValues.Float(p, "min", 0f), JsonValues.Float(p, "max", 1f)));
                }
            }
            var state = RenderState.Opaque;
            // A key missing from "state" keeps the Opaque value. Passes later start from this
            // result, so a pass that writes only "cull" keeps the shader's blend and depth
            // settings.
            if (root.TryGetProperty("state", out var st))
                state = ReadState(st, RenderState.Opaque);
            string[] keywords = JsonValues.Strings(root, "keywords");
            // Without "passes" the root itself describes a single unnamed pass. When "passes" is
            // present, "vertex" and "fragment" at the root are not read.
            if (!root.TryGetProperty("passes", out var passList))
            {
                return new Shader(name, [new ShaderPass("", JsonValues.String(root, "vertex"), JsonValues.String(root, "fragment"), state)],
                    keywords, props, ReadTags(root), JsonValues.Int(root, "lod", 0), NullIfEmpty(JsonValues.String(root, "fallback")));
            }
            var passes = new List<ShaderPass>();
            foreach (var p in passList.EnumerateArray())
            {
                // A pass draws in the shader's queue; its other state starts from the shader's.
                var passState = p.TryGetProperty("state", out var ps) ? ReadState(ps, state) with { Queue = state.Queue } : state;
                // The pass gets its own tags, null if it has none; the root's tags go to the
                // Shader and are not merged in. With shader queue 3000 and pass queue 2000, the
                // pass ends up with 3000.
                passes.Add(new ShaderPass(JsonValues.String(p, "name"), JsonValues.String(p, "vertex"), JsonValues.String(p, "fragment"), passState, ReadTags(p)));
            }
            // An empty list is refused rather than falling back to the root's "vertex" and
            // "fragment".
            if (passes.Count == 0)
                throw new InvalidDataException("\"passes\" is empty");
            return new Shader(name, passes, keywords, props, ReadTags(root), JsonValues.Int(root, "lod", 0), NullIfEmpty(JsonValues.String(root, "fallback")));
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            throw new InvalidDataException($"Shader '{what}': {ex.Message}", ex);
        }
    }

    // A state value in brackets names the material float property that decides it.
    private static RenderState ReadState(JsonElement s, RenderState defaults)
    {
        var blend = JsonValues.Strings(s, "blend");
        // No entries means both factors are inherited; a single one is refused because source and
        // destination are set together.
        if (blend.Length is not (0 or 2))
            throw new InvalidDataException("\"blend\" must name a source and a destination factor");
        // Each factor is either a reference or a fixed value. For ["[_Src]", X], srcProp becomes
        // "_Src" and src keeps the inherited factor, while dstProp becomes null, dropping any
        // inherited reference, and X is parsed as the factor.
        string? srcProp = blend.Length == 2 ? PropertyRef(blend[0]) : defaults.SrcBlendProperty;
        string? dstProp = blend.Length == 2 ? PropertyRef(blend[1]) : defaults.DstBlendProperty;
        BlendFactor src = blend.Length == 2 && srcProp == null ? Enum<BlendFactor>(blend[0], "blend") : defaults.SrcBlend;
        BlendFactor dst = blend.Length == 2 && dstProp == null ? Enum<BlendFactor>(blend[1], "blend") : defaults.DstBlend;
        bool zwrite = defaults.ZWrite;
        string? zwriteProp = defaults.ZWriteProperty;
        if (s.TryGetProperty("zwrite", out var zw))
        {
            // Text is accepted only as a bracketed reference, so "true" in quotes is refused. The
            // inherited zwrite stays beside the reference.
            if (zw.ValueKind == JsonValueKind.String)
                zwriteProp = PropertyRef(zw.GetString()!) ?? throw new InvalidDataException("\"zwrite\" is true, false or a [property]");
            else
            {
                zwrite = JsonValues.Bool(s, "zwrite", true);
                // A plain value must clear the inherited reference, or that property would still
                // be named as deciding depth writes.
                zwriteProp = null;
            }
        }
        // Empty text counts the same as a missing key: both the value and the reference are
        // inherited.
        string ztestText = JsonValues.String(s, "ztest", ""), cullText = JsonValues.String(s, "cull", "");
        string? ztestProp = ztestText.Length > 0 ? PropertyRef(ztestText) : defaults.ZTestProperty;
        string? cullProp = cullText.Length > 0 ? PropertyRef(cullText) : defaults.CullProperty;
        // Parsed only for plain text; with a reference, the inherited comparison is kept alongside
        // it.
        CompareFunction ztest = ztestText.Length > 0 && ztestProp == null ? Enum<CompareFunction>(ztestText, "ztest") : defaults.ZTest;
        CullMode cull = cullText.Length > 0 && cullProp == null ? Enum<CullMode>(cullText, "cull") : defaults.Cull;
        return new RenderState(src, dst, zwrite, ztest, cull, JsonValues.Int(s, "queue", defaults.Queue))
        {
            SrcBlendProperty = srcProp,
            DstBlendProperty = dstProp,
            ZWriteProperty = zwriteProp,
            ZTestProperty = ztestProp,
            CullProperty = cullProp,
        };
    }

    /// <summary>
    /// "[_Cull]" gives "_Cull". "[]" is too short and gives null, so callers treat it as a plain
    /// value and refuse it as an unknown name.
    /// </summary>
    private static string? PropertyRef(string text) =>
        text.Length > 2 && text[0] == '[' && text[^1] == ']' ? text[1..^1] : null;

    /// <summary>
    /// Returns null when "tags" is absent, but an empty dictionary when it is an empty object.
    /// </summary>
    private static Dictionary<string, string>? ReadTags(JsonElement obj)
    {
        if (!obj.TryGetProperty("tags", out var tags))
            return null;
        if (tags.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("\"tags\" must be an object of texts");
        // Tag names are case-sensitive, and assigning through the indexer lets a repeated name
        // overwrite the earlier value instead of throwing.
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in tags.EnumerateObject())
            result[t.Name] = t.Value.ValueKind == JsonValueKind.String ? t.Value.GetString()! : throw new InvalidDataException($"tag '{t.Name}' must be a text");
        return result;
    }

    /// <summary>
    /// Lets a missing "fallback" and an empty one both reach the Shader as null.
    /// </summary>
    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    /// <summary>Parses an enum name, case-insensitively.</summary>
    internal static T Enum<T>(string text, string what) where T : struct, Enum =>
        System.Enum.TryParse<T>(text, ignoreCase: true, out var v) && System.Enum.IsDefined(v)
            ? v
            : throw new InvalidDataException($"\"{what}\" has an unknown value '{text}' (one of: {string.Join(", ", System.Enum.GetNames<T>())})");
}
