/*
 * Turns one JSON payload into a SerializeMaterial: the three names are read first, then each entry
 * of "Props" becomes a SerializeMaterialProperty, added in the payload's order. Property kinds
 * written as names go through ShaderCodec.Enum, while numeric ones are cast and checked here. A
 * bad entry abandons the whole material, and the error leaves as an InvalidDataException carrying
 * the caller's label.
 */
using System.Text.Json;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Serialized-material payloads, JSON: {"MaterialName", "ShaderName", "ShaderPath", "Props": [{"Type", "PropName", "PropValue"}]},
/// "Type" being the number or the name of the property kind.
/// </summary>
public static class SerializeMaterialCodec
{
    /// <summary>Decodes a serialized-material payload.</summary>
    /// <exception cref="InvalidDataException">The payload is not valid.</exception>
    public static SerializeMaterial Decode(ReadOnlyMemory<byte> json, string name, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        var root = doc.RootElement;
        try
        {
            var m = new SerializeMaterial(name)
            {
                MaterialName = JsonValues.String(root, "MaterialName"),
                ShaderName = JsonValues.String(root, "ShaderName"),
                ShaderPath = JsonValues.String(root, "ShaderPath"),
            };
            // Without "Props" no entries are added. A value that is not an array makes
            // EnumerateArray throw InvalidOperationException, which the catch below rewraps.
            if (root.TryGetProperty("Props", out var props))
            {
                foreach (var p in props.EnumerateArray())
                {
                    // A number must fit an int, so 1.5 is refused; a missing "Type" counts as
                    // "Texture".
                    var type = p.TryGetProperty("Type", out var t) && t.ValueKind == JsonValueKind.Number
                        ? (SerializeMaterialProperty.ShaderType)(t.TryGetInt32(out int number) ? number
                            : throw new InvalidDataException($"property type {t.GetRawText()} is not a whole number"))
                        : ShaderCodec.Enum<SerializeMaterialProperty.ShaderType>(JsonValues.String(p, "Type", "Texture"), "Type");
                    // The cast above accepts any int, so an undefined number is only caught here.
                    if (!Enum.IsDefined(type))
                        throw new InvalidDataException($"property type {(int)type} is unknown");
                    m.Props.Add(new SerializeMaterialProperty
                    {
                        Type = type,
                        PropName = JsonValues.String(p, "PropName"),
                        PropValue = JsonValues.String(p, "PropValue"),
                    });
                }
            }
            return m;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            throw new InvalidDataException($"Serialized material '{what}': {ex.Message}", ex);
        }
    }
}
