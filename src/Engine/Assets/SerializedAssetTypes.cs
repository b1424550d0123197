using System.Text.Json;
using Gorsel.Engine.Assets.Decoding;

namespace Gorsel.Engine.Assets;

/// <summary>
/// The serialized asset types and how each is built from its JSON fields. Each area registers its own
/// types once at start-up, before bundles holding them load; registering a name again replaces its
/// builder. Main thread (loads of bundles decode on it).
/// </summary>
public static class SerializedAssetTypes
{
    /// <summary>Builds the asset named <paramref name="name"/> from the payload's root object; throws <see cref="InvalidDataException"/> naming <paramref name="what"/> for bad fields.</summary>
    public delegate SerializedAsset Builder(string name, JsonElement root, string what);

    /// <summary>The field holding the type name.</summary>
    public const string TypeField = "type";

    private static readonly Dictionary<string, Builder> s_builders = new(StringComparer.Ordinal);

    /// <summary>Registers how the type <paramref name="typeName"/> is built.</summary>
    public static void Register(string typeName, Builder build)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(build);
        s_builders[typeName] = build;
    }

    /// <summary>True when a builder is registered for the type.</summary>
    public static bool IsRegistered(string typeName) => s_builders.ContainsKey(typeName);

    /// <summary>The type name of a payload: its root must be an object with a non-empty text "type".</summary>
    /// <exception cref="InvalidDataException">The payload is not such an object.</exception>
    public static string ReadTypeName(ReadOnlyMemory<byte> payload, string what)
    {
        using var document = JsonValues.Parse(payload, what);
        return TypeNameOf(document.RootElement, what);
    }

    /// <summary>Builds the asset a payload holds.</summary>
    /// <exception cref="InvalidDataException">The payload is malformed, or no area registered its type.</exception>
    public static SerializedAsset Decode(byte[] payload, string name, string what)
    {
        using var document = JsonValues.Parse(payload, what);
        string type = TypeNameOf(document.RootElement, what);
        if (!s_builders.TryGetValue(type, out var build))
            throw new InvalidDataException($"Serialized asset '{what}' is of type '{type}', which no area has registered.");
        return build(name, document.RootElement, what);
    }

    private static string TypeNameOf(JsonElement root, string what)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(TypeField, out var type)
            || type.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(type.GetString()))
            throw new InvalidDataException($"Serialized asset '{what}' needs an object with a text \"{TypeField}\" naming its type.");
        return type.GetString()!;
    }
}
