namespace Framework.Resource;

/// <summary>What resource loading needs of the localization subsystem.</summary>
public interface IResourceLanguages
{
    /// <summary>Language codes of the build, the default first.</summary>
    IReadOnlyList<string> Languages { get; }

    /// <summary>The current language code.</summary>
    string CurrentLanguage { get; }

    /// <summary>The per-language substitute of a raw file path, or the path itself.</summary>
    string GetLocalizedRawResourcePath(string path);
}
