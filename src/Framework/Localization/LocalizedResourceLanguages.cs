using Framework.Resource;

namespace Framework.Localization;

/// <summary>Serves resource loading the localization manager's languages and per-language asset paths.</summary>
public sealed class LocalizedResourceLanguages : IResourceLanguages
{
    /// <inheritdoc/>
    public IReadOnlyList<string> Languages => LocalizationManager.Instance.languageList;

    /// <inheritdoc/>
    public string CurrentLanguage => LocalizationManager.Instance.currentLanguage;

    /// <inheritdoc/>
    public string GetLocalizedRawResourcePath(string path) => LocalizationManager.GetLocalizedRawResourcePath(path);
}
