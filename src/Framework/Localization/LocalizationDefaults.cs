/*
 * Connects the localization manager to the running game: apart from the bundle extension, which is
 * read once in Create, each source is a delegate that fetches its value when the manager calls it.
 */
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Localization;

/// <summary>The real sources of the localization manager: game configuration, preferences, loader factory.</summary>
internal static class LocalizationDefaults
{
    public static LocalizationSources Create() => new()
    {
        Languages = () => GameConfig.Languages.Length > 0 ? GameConfig.Languages : null,
        IsPublishVersion = () => GameConfig.IsPublishVersion,
        GetPreference = key => Preferences.HasKey(key) ? Preferences.GetString(key) : null,
        SetPreference = (key, value) => Preferences.SetString(key, value),
        ReadBytes = ReadBytes,
        SystemLanguage = () => Application.SystemLanguage,
        Warn = message => EngineLog.Warning(message),
        BundleExtension = ResourceModule.AssetBundleExt,
    };

    /// <summary>
    /// The bytes are taken before the loader is released; null passes through, and the manager's
    /// parser then yields an empty table.
    /// </summary>
    private static byte[]? ReadBytes(string path)
    {
        var loader = LoaderFactory.LoadBytes(path, LoaderMode.Sync);
        byte[]? bytes = loader.Bytes;
        LoaderFactory.ReleaseLoader(loader, false);
        return bytes;
    }
}
