/*
 * Answers resource loading's language queries by asking the localization manager on each call,
 * keeping no copy here.
 */
using Framework.Localization;

namespace Framework.Resource;

/// <summary>The language source of resource loading: the localization manager.</summary>
public sealed class LocalizationLanguages : IResourceLanguages
{
    public IReadOnlyList<string> Languages => LocalizationManager.Instance.languageList;

    public string CurrentLanguage => LocalizationManager.Instance.currentLanguage;

    /// <summary>
    /// Calls a static method, so unlike the properties this does not read Instance itself.
    /// </summary>
    public string GetLocalizedRawResourcePath(string path) => LocalizationManager.GetLocalizedRawResourcePath(path);
}
