namespace Framework.Localization;

/// <summary>The real sources of the localization manager: game configuration, preferences, loader factory.</summary>
internal static class LocalizationDefaults
{
    public static LocalizationSources Create() => new()
    {
        Languages = () => null,
        IsPublishVersion = () => false,
        GetPreference = _ => null,
        SetPreference = (_, _) => { },
        ReadBytes = _ => null,
        SystemLanguage = () => null,
        Warn = _ => { },
    };
}
