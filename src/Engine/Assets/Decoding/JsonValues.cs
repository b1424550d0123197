using System.Numerics;
using System.Text.Json;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Small readers for the JSON payloads of the data assets; every failure is an <see cref="InvalidDataException"/>.</summary>
public static class JsonValues
{
    /// <summary>Parses a payload, turning syntax errors into <see cref="InvalidDataException"/> naming the asset.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, string what)
    {
        try
        {
            var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            try
            {
                CheckStrings(json.Span, doc.RootElement, what);
            }
            catch
            {
                doc.Dispose();
                throw;
            }
            return doc;
        }
        catch (JsonException ex)
        {
            JsonSyntaxError error = JsonSyntaxError.Of(ex, json.Span);
            throw new InvalidDataException($"'{what}' is not valid JSON{error.At}: {error.Reason}", ex);
        }
    }

    /// <summary>
    /// Proves every string and member name of a parsed document decodable. JSON may escape half of a surrogate
    /// pair ("\ud800"), which the parser accepts but no text can hold; reading such a string later throws
    /// where no caller expects it, so the whole document is refused here, naming it.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not UTF-8, or a string or name holds a lone surrogate.</exception>
    public static void CheckStrings(ReadOnlySpan<byte> json, JsonElement root, string what)
    {
        // The reader checks the text's UTF-8 only where it decodes a string, which is later, at a caller's read.
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new InvalidDataException($"'{what}' is not valid UTF-8 text.");
        // Only a "\u" escape can make a lone surrogate (the parser refuses malformed UTF-8 itself).
        if (json.IndexOf("\\u"u8) >= 0)
            CheckStrings(root, what);
    }

    private static void CheckStrings(JsonElement e, string what)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        CheckStrings(item, what);
                    break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        CheckStrings(p.Value, what);
                    }
                    break;
            }
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"'{what}' holds a string that is not valid text (a lone surrogate escape): {ex.Message}", ex);
        }
    }

    /// <summary>A string property, or <paramref name="fallback"/> when absent.</summary>
    public static string String(JsonElement obj, string name, string fallback = "")
    {
        if (!Member(obj, name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(name, "a string");
    }

    /// <summary>A number property, or <paramref name="fallback"/> when absent.</summary>
    public static float Float(JsonElement obj, string name, float fallback = 0f)
    {
        if (!Member(obj, name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad(name, "a number");
    }

    /// <summary>An integer property, or <paramref name="fallback"/> when absent.</summary>
    public static int Int(JsonElement obj, string name, int fallback = 0)
    {
        if (!Member(obj, name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad(name, "an integer");
    }

    /// <summary>A boolean property, or <paramref name="fallback"/> when absent.</summary>
    public static bool Bool(JsonElement obj, string name, bool fallback = false)
    {
        if (!Member(obj, name, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(name, "true or false"),
        };
    }

    /// <summary>An array of strings, or empty when absent.</summary>
    public static string[] Strings(JsonElement obj, string name)
    {
        if (!Member(obj, name, out var v))
            return [];
        if (v.ValueKind != JsonValueKind.Array)
            throw Bad(name, "an array of strings");
        var result = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var s in v.EnumerateArray())
            result[i++] = s.ValueKind == JsonValueKind.String ? s.GetString()! : throw Bad(name, "an array of strings");
        return result;
    }

    /// <summary>A number or an array of 1-4 numbers as a vector (missing components from <paramref name="fallback"/>).</summary>
    public static Vector4 Vector(JsonElement v, string what, Vector4 fallback = default)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return new Vector4(v.GetSingle(), fallback.Y, fallback.Z, fallback.W);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 1 or > 4)
            throw Bad(what, "a number or an array of 1 to 4 numbers");
        Span<float> c = [fallback.X, fallback.Y, fallback.Z, fallback.W];
        int i = 0;
        foreach (var n in v.EnumerateArray())
            c[i++] = n.ValueKind == JsonValueKind.Number ? n.GetSingle() : throw Bad(what, "numbers");
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    /// <summary>A vector property, or <paramref name="fallback"/> when absent.</summary>
    public static Vector4 VectorProperty(JsonElement obj, string name, Vector4 fallback) =>
        Member(obj, name, out var v) ? Vector(v, name, fallback) : fallback;

    /// <summary>An array of 3 or 4 numbers, or "#rrggbb[aa]", as a colour (alpha 1 when missing).</summary>
    public static Color Color(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Mathematics.Color.TryParseHtml(v.GetString(), out var c) ? c : throw Bad(what, "a colour such as \"#ff8800\"");
        }
        var x = Vector(v, what, new Vector4(0, 0, 0, 1));
        return new Color(x.X, x.Y, x.Z, x.W);
    }

    /// <summary>A stored asset reference object ({"$bundle", "$asset", "$type", "$sub"}), or null when the value is not one.</summary>
    public static AssetReference? Reference(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("$bundle", out _))
            return null;
        return new AssetReference(String(v, "$bundle"), String(v, "$asset"), String(v, "$type"), String(v, "$sub"));
    }

    /// <summary>
    /// Looks up a member, refusing a value that is not an object (the JSON reader would throw an
    /// <see cref="InvalidOperationException"/> that no caller expects).
    /// </summary>
    /// <exception cref="InvalidDataException">The value holding <paramref name="name"/> is not an object.</exception>
    public static bool Member(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"a {obj.ValueKind} stands where an object with '{name}' belongs.");
        return obj.TryGetProperty(name, out value);
    }

    /// <summary>An error for a property of the wrong shape.</summary>
    public static InvalidDataException Bad(string name, string expected) => new($"'{name}' must be {expected}.");
}
