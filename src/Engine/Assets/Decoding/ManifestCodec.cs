/*
 * Writes and reads the table of asset bundles, with each bundle's hash and dependencies, as JSON.
 * Encode streams the sorted rows through a Utf8JsonWriter into memory; Decode parses them with
 * JsonValues and hands them to a new AssetBundleManifest in file order.
 */
using System.Text;
using System.Text.Json;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Manifest payloads, JSON: {"bundles": [{"name", "hash", "deps": [...]}]} in name order.</summary>
public static class ManifestCodec
{
    /// <summary>Encodes a manifest table.</summary>
    public static byte[] Encode(IEnumerable<(string Bundle, string Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        var ms = new MemoryStream();
        // The block disposes the writer before ToArray runs, which flushes its buffered output;
        // without that the end of the text would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            // Ordinal order makes the output for distinct names independent of the input order and
            // the current culture.
            foreach (var (bundle, hash, deps) in bundles.OrderBy(b => b.Bundle, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", bundle);
                w.WriteString("hash", hash);
                w.WriteStartArray("deps");
                foreach (var d in deps)
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Decodes a manifest payload.</summary>
    /// <exception cref="InvalidDataException">The payload is not valid.</exception>
    public static AssetBundleManifest Decode(ReadOnlyMemory<byte> json, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        try
        {
            var list = new List<(string, string, IReadOnlyList<string>)>();
            // A row without "name" or "hash" yields empty strings and one without "deps" an empty
            // list, but a missing "bundles" throws KeyNotFoundException, which the catch turns
            // into InvalidDataException.
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
                list.Add((JsonValues.String(b, "name"), JsonValues.String(b, "hash"), JsonValues.Strings(b, "deps")));
            return new AssetBundleManifest(list);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"Manifest '{what}': {ex.Message}", ex);
        }
    }

    /// <summary>UTF-8 of a string, for tests and tools.</summary>
    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
