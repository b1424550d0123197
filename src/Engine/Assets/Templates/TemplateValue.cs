using System.Numerics;
using System.Text.Json;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>
/// One field value of a template being loaded, handed to a field setter. The readers throw
/// <see cref="TemplateFormatException"/> naming the file, object and field when the value has another shape,
/// which fails the template's load. Main thread; valid only during the setter call.
/// </summary>
public readonly struct TemplateValue
{
    private readonly TemplateContext _context;
    private readonly string _field;

    internal TemplateValue(JsonElement json, TemplateContext context, string field)
    {
        Json = json;
        _context = context;
        _field = field;
    }

    /// <summary>The value as written.</summary>
    public JsonElement Json { get; }

    /// <summary>True for null.</summary>
    public bool IsNull => Json.ValueKind == JsonValueKind.Null;

    /// <summary>Number of items of an array value.</summary>
    public int Count => Json.ValueKind == JsonValueKind.Array ? Json.GetArrayLength() : throw Bad("an array");

    /// <summary>An item of an array value.</summary>
    public TemplateValue this[int index] =>
        (uint)index < (uint)Count ? new TemplateValue(Json[index], _context, $"{_field}[{index}]") : throw Bad($"an array with an item {index}");

    /// <summary>A member of an object value (pairs written as {"name": value, ...}).</summary>
    public TemplateValue this[string name] =>
        Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty(name, out JsonElement member)
            ? new TemplateValue(member, _context, $"{_field}.{name}")
            : throw Bad($"an object with a member '{name}'");

    /// <summary>true or false.</summary>
    public bool GetBool() => Json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad("true or false"),
    };

    /// <summary>An integer.</summary>
    public int GetInt() => Json.ValueKind == JsonValueKind.Number && Json.TryGetInt32(out int i) ? i : throw Bad("an integer");

    /// <summary>A number.</summary>
    public float GetFloat() => Json.ValueKind == JsonValueKind.Number ? Json.GetSingle() : throw Bad("a number");

    /// <summary>A text, or null when written null.</summary>
    public string? GetString() => Json.ValueKind switch
    {
        JsonValueKind.String => Json.GetString(),
        JsonValueKind.Null => null,
        _ => throw Bad("a text"),
    };

    /// <summary>[x, y].</summary>
    public Vector2 GetVector2()
    {
        var v = Numbers(2, "[x, y]");
        return new Vector2(v.X, v.Y);
    }

    /// <summary>[x, y, z].</summary>
    public Vector3 GetVector3()
    {
        var v = Numbers(3, "[x, y, z]");
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>[x, y, z, w].</summary>
    public Vector4 GetVector4() => Numbers(4, "[x, y, z, w]");

    /// <summary>[x, y, width, height].</summary>
    public Rect GetRect()
    {
        var v = Numbers(4, "[x, y, width, height]");
        return new Rect(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>[r, g, b] or [r, g, b, a] (each 0-1, alpha 1 when missing), or "#rrggbb[aa]".</summary>
    public Color GetColor()
    {
        if (Json.ValueKind == JsonValueKind.Array && Json.GetArrayLength() is not (3 or 4))
            throw Bad("[r, g, b] or [r, g, b, a]");
        try
        {
            return JsonValues.Color(Json, _field);
        }
        catch (InvalidDataException)
        {
            throw Bad("[r, g, b, a] or \"#rrggbb\"");
        }
    }

    /// <summary>An enum member by name (any case) or by number.</summary>
    public TEnum GetEnum<TEnum>()
        where TEnum : struct, Enum
    {
        if (Json.ValueKind == JsonValueKind.String)
        {
            // Names only: Enum.TryParse would also take "2" written as text.
            string text = Json.GetString()!;
            if (text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<TEnum>(text, true, out var named) && Enum.IsDefined(named))
                return named;
        }
        if (Json.ValueKind == JsonValueKind.Number && Json.TryGetInt64(out long n))
        {
            var value = (TEnum)Enum.ToObject(typeof(TEnum), n);
            if (Enum.IsDefined(value))
                return value;
        }
        throw Bad($"one of {string.Join(", ", Enum.GetNames<TEnum>())}");
    }

    /// <summary>Every item of an array of numbers (a new array).</summary>
    public float[] GetFloats()
    {
        var result = new float[Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = this[i].GetFloat();
        return result;
    }

    /// <summary>Every item of an array of integers (a new array).</summary>
    public int[] GetInts()
    {
        var result = new int[Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = this[i].GetInt();
        return result;
    }

    /// <summary>Every item of an array of texts (a new array).</summary>
    public string?[] GetStrings()
    {
        var result = new string?[Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = this[i].GetString();
        return result;
    }

    /// <summary>
    /// A reference: null when written null; an asset for {"$asset": ...} (null, with a warning, when it cannot
    /// be found); an object of the same tree for {"$ref": "path"}, or for a component type its component
    /// (the one "$component" names, else the first of that type).
    /// </summary>
    /// <exception cref="TemplateFormatException">Not a reference, a referenced object that lacks the component, or a type mismatch.</exception>
    public T? GetObject<T>()
        where T : EngineObject
    {
        if (IsNull)
            return null;
        if (Json.ValueKind != JsonValueKind.Object)
            throw Bad("a reference ({\"$asset\": ...}, {\"$ref\": ...} or null)");
        if (JsonValues.Reference(Json) is { } asset)
        {
            var found = AssetReferences.Resolve(asset, typeof(T));
            if (found is null || found is T)
                return (T?)found;
            throw Bad($"a reference to a {typeof(T).Name}, not to {found.GetType().Name} '{asset.Asset}'");
        }
        if (Json.TryGetProperty("$ref", out var path) && path.ValueKind == JsonValueKind.String)
        {
            string? component = Json.TryGetProperty("$component", out var c) ? c.GetString() : null;
            var target = _context.Resolve(path.GetString()!, component, typeof(T), _field);
            return target as T ?? throw Bad($"a reference to a {typeof(T).Name}, not to a {target.GetType().Name}");
        }
        throw Bad("a reference ({\"$asset\": ...}, {\"$ref\": ...} or null)");
    }

    private Vector4 Numbers(int count, string shape)
    {
        if (Json.ValueKind != JsonValueKind.Array || Json.GetArrayLength() != count)
            throw Bad(shape);
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var n in Json.EnumerateArray())
            v[i++] = n.ValueKind == JsonValueKind.Number ? n.GetSingle() : throw Bad(shape + " of numbers");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private TemplateFormatException Bad(string expected) =>
        new($"{_context.Where(_field)} must be {expected}, not {Describe(Json)}.");

    private static string Describe(JsonElement e)
    {
        string text = e.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
