using System.Text.Json;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// What the last build wrote, per bundle: the signature of its inputs, the MD5 of the file it wrote and its
/// dependencies, so an unchanged bundle is kept without compiling it again.
/// </summary>
public sealed class BuildState
{
    /// <summary>Bundle name → its record.</summary>
    public Dictionary<string, Entry> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Reads the state file, or an empty state when there is none or it is unreadable.</summary>
    public static BuildState Load(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path)) ?? new BuildState() : new BuildState();
        }
        catch (JsonException)
        {
            return new BuildState();
        }
    }

    /// <summary>Writes the state atomically.</summary>
    public void Save(string path) => FileWrites.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>One bundle's record.</summary>
    public sealed class Entry
    {
        /// <summary>MD5 over the builder's format, the bundle name and every input's path and content.</summary>
        public string Signature { get; set; } = "";

        /// <summary>MD5 of the bundle file written.</summary>
        public string OutputMd5 { get; set; } = "";

        /// <summary>Direct dependencies.</summary>
        public List<string> Dependencies { get; set; } = [];
    }
}
