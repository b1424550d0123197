using System.Collections.Frozen;
using System.Reflection;

namespace Brisle;

/// <summary>
/// The layer's own scripts, embedded in the assembly under "brisle/...". A request for "brisle/event",
/// "event" or "Event.lua" finds brisle/event.lua, the same way the host's loader stores them.
/// </summary>
internal static class BaseScripts
{
    private const string Prefix = "brisle/";
    private static readonly FrozenDictionary<string, string> s_names = FindNames();

    /// <summary>The names of the base scripts, without the "brisle/" prefix or ending ("event", "struct").</summary>
    public static IEnumerable<string> Names => s_names.Keys;

    /// <summary>The chunk of a base script, or null when the name is not one.</summary>
    public static byte[]? Read(string name)
    {
        string key = Normalize(name);
        return s_names.TryGetValue(key, out string? resource) ? ReadResource(resource) : null;
    }

    /// <summary>An internal chunk of the layer (not a base script).</summary>
    public static byte[] ReadInternal(string resource) =>
        ReadResource(resource) ?? throw new InvalidOperationException($"brisle: resource {resource} is missing from the assembly");

    private static string Normalize(string name)
    {
        string key = name.Replace('\\', '/').ToLowerInvariant();
        if (key.EndsWith(".lua", StringComparison.Ordinal))
            key = key[..^4];
        if (key.StartsWith(Prefix, StringComparison.Ordinal))
            key = key[Prefix.Length..];
        return key;
    }

    private static FrozenDictionary<string, string> FindNames()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string resource in typeof(BaseScripts).Assembly.GetManifestResourceNames())
        {
            if (resource.StartsWith(Prefix, StringComparison.Ordinal))
                names[Normalize(resource)] = resource;
        }
        return names.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static byte[]? ReadResource(string resource)
    {
        using Stream? stream = typeof(BaseScripts).Assembly.GetManifestResourceStream(resource);
        if (stream == null)
            return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
