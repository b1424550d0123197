namespace Framework.Resource;

/// <summary>A one-language source: no variants, no substitutes. Used until localization is plugged in.</summary>
public sealed class SingleLanguage : IResourceLanguages
{
    private readonly string[] _languages;

    public SingleLanguage(string code = "chs") => _languages = new[] { code };

    public IReadOnlyList<string> Languages => _languages;

    public string CurrentLanguage => _languages[0];

    public string GetLocalizedRawResourcePath(string path) => path;
}
