namespace Framework.Localization;

/// <summary>
/// What the localization manager reads from the rest of the system: the configured languages, the
/// publish flag, the preference store, file bytes through the loader factory and the device language.
/// Kept as one replaceable set so tests can run the manager over in-memory data.
/// </summary>
internal sealed class LocalizationSources
{
    /// <summary>The game configuration's language array (none when the build configures none).</summary>
    public required Func<IReadOnlyList<string>?> Languages { get; init; }

    /// <summary>Whether this is a publish build (missing texts are then null rather than "Error:id").</summary>
    public required Func<bool> IsPublishVersion { get; init; }

    /// <summary>Reads a stored preference string, or null when the key is not stored.</summary>
    public required Func<string, string?> GetPreference { get; init; }

    /// <summary>Stores a preference string.</summary>
    public required Action<string, string> SetPreference { get; init; }

    /// <summary>Loads a raw file synchronously through the loader factory; null when it is missing.</summary>
    public required Func<string, byte[]?> ReadBytes { get; init; }

    /// <summary>The device's language name ("English", "ChineseSimplified", ...), or null when unknown.</summary>
    public required Func<string?> SystemLanguage { get; init; }

    /// <summary>Writes a warning to the engine log.</summary>
    public required Action<string> Warn { get; init; }

    /// <summary>Extension of asset bundle files, used by the lazy-download pattern.</summary>
    public string BundleExtension { get; init; } = ".k";
}
