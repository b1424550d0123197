using System.Text;
using System.Text.Json;
using Brisle.Binding;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;

namespace Framework.Localization;

/// <summary>
/// The languages this build offers, the current language, the translation table of the current
/// language (text id to text) and the per-language substitutes of asset paths.
/// Everything loads lazily on first use. Main thread only.
/// </summary>
[LuaBind]
public sealed class LocalizationManager
{
    static LocalizationManager()
    {
        ResetRegistry.Register("LocalizationManager.Reset", static () => Reset(null));
    }

    /// <summary>Preference key of the player's chosen language.</summary>
    public const string kCurrentLanguageKey = "CurrentLanguageKey";
    /// <summary>Folder of the translation tables; the file name is the language code.</summary>
    public const string kTranslationDir = "Config/Localization/";
    /// <summary>Script-side language resources live under this folder.</summary>
    public const string kLuaResDir = "Localization";
    /// <summary>Prefix of the script-side language resource files.</summary>
    public const string kLuaResFile = "ResLanguage_";
    /// <summary>File name of the per-language asset path map.</summary>
    public const string kOtherLanguageAssets = "localization_assets";

    /// <summary>Device language name to language code.</summary>
    [LuaIgnore]
    public static readonly IReadOnlyDictionary<string, string> kLangMap = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["English"] = Language.kEnglish,
        ["Chinese"] = Language.kChineseSimplified,
        ["ChineseSimplified"] = Language.kChineseSimplified,
        ["ChineseTraditional"] = Language.kChineseTraditional,
        ["Japanese"] = Language.kJapanese,
        ["Korean"] = Language.kKorean,
        ["Thai"] = Language.kThai,
        ["Vietnamese"] = Language.kVietnamese,
        ["German"] = Language.kGerman,
        ["French"] = Language.kFrench,
        ["Russian"] = Language.kRussian,
    };

    private static LocalizationManager? s_instance;
    private static LocalizationSources? s_sources;

    private readonly LocalizationSources _sources;
    private List<string>? _languageList;
    private string? _defaultLanguage;
    private string? _currentLanguage;

    /// <summary>
    /// A manager of its own over the same configuration, preferences and files as <see cref="Instance"/>
    /// (scripts may create one); it loads its tables lazily like the instance.
    /// </summary>
    public LocalizationManager()
        : this(s_sources ?? LocalizationDefaults.Create())
    {
    }

    private LocalizationManager(LocalizationSources sources) => _sources = sources;

    /// <summary>The single manager, created on first use.</summary>
    public static LocalizationManager Instance => s_instance ??= new LocalizationManager(s_sources ?? LocalizationDefaults.Create());

    /// <summary>Translation table of the current language; null until first loaded.</summary>
    public Dictionary<int, string>? translateDic { get; set; }

    /// <summary>Default asset path to (language code to asset path); null until first loaded.</summary>
    public Dictionary<string, Dictionary<string, string>>? languageAssetsMap { get; set; }

    /// <summary>A copy of the configured language array, made on first use (empty when none is configured).</summary>
    public List<string> languageList => _languageList ??= _sources.Languages() is { } l ? new List<string>(l) : new List<string>();

    /// <summary>The first configured language, or "chs" when none is configured.</summary>
    public string defaultLanguage => _defaultLanguage ??= languageList.Count > 0 ? languageList[0] : Language.kChineseSimplified;

    /// <summary>
    /// The language in force: the one set this run, else the stored choice of an earlier run, else the
    /// default. Writing accepts only a configured language, stores it at once and leaves the loaded
    /// tables in place (a forced <see cref="InitTranslateDic"/> loads the new ones).
    /// </summary>
    public string currentLanguage
    {
        get
        {
            if (!string.IsNullOrEmpty(_currentLanguage))
                return _currentLanguage;
            string? stored = _sources.GetPreference(kCurrentLanguageKey);
            if (!string.IsNullOrEmpty(stored))
            {
                // The stored text becomes part of a file path, so only a code this build or the known
                // code set names is taken; anything else was not written by us.
                if (languageList.Contains(stored) || Language.IsKnown(stored))
                    return _currentLanguage = stored;
                _sources.Warn($"LOCALIZATION: ignoring stored language '{stored}', which names no known language");
            }
            return _currentLanguage = defaultLanguage;
        }
        set
        {
            if (value is null || _sources.Languages() is null || !languageList.Contains(value))
                return;
            _sources.SetPreference(kCurrentLanguageKey, value);
            _currentLanguage = value;
        }
    }

    /// <summary>The device language as a language code, or null when it has none.</summary>
    public static string? GetSystemLanguage()
    {
        string? name = (s_sources ?? LocalizationDefaults.Create()).SystemLanguage();
        if (name is null)
            return null;
        return kLangMap.TryGetValue(name.Replace(" ", "", StringComparison.Ordinal), out string? code) ? code : null;
    }

    /// <summary>Path of a language's translation table.</summary>
    public static string GetJsonPathFromLanguage(string code) => kTranslationDir + code;

    /// <summary>Path of the per-language asset map.</summary>
    public static string GetLanguageAssetsJsonPath() => kTranslationDir + kOtherLanguageAssets;

    /// <summary>The localized substitute of <paramref name="path"/> for the current language.</summary>
    public static string GetLocalizedRawResourcePath(string path) => Instance.GetAssetPathOfLanguage(path, null);

    /// <summary>
    /// Loads the translation table and the asset map when not loaded yet, or again when
    /// <paramref name="force"/> is set. A file that is not a JSON object of the expected shape throws
    /// <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public void InitTranslateDic(bool force)
    {
        if (translateDic is null || force)
        {
            string lang = currentLanguage;
            // Templates are authored in Simplified Chinese, so it needs no table.
            translateDic = lang == Language.kChineseSimplified
                ? new Dictionary<int, string>()
                : ParseTranslations(GetJsonPathFromLanguage(lang), _sources.ReadBytes(GetJsonPathFromLanguage(lang)));
        }
        if (languageAssetsMap is null || force)
        {
            languageAssetsMap = languageList.Count < 2
                ? new Dictionary<string, Dictionary<string, string>>()
                : ParseAssetMap(GetLanguageAssetsJsonPath(), _sources.ReadBytes(GetLanguageAssetsJsonPath()));
        }
    }

    /// <summary>
    /// The text of <paramref name="textId"/> in the current language; a missing id gives null in a
    /// publish build and "Error:" followed by the id otherwise.
    /// </summary>
    public string? GetTransStr(int textId)
    {
        InitTranslateDic(false);
        if (translateDic!.TryGetValue(textId, out string? text))
            return text;
        return _sources.IsPublishVersion() ? null : "Error:" + textId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The substitute of <paramref name="path"/> for language <paramref name="code"/> (the current one
    /// when empty), or <paramref name="path"/> itself when the map has none. Does not load the map.
    /// </summary>
    public string GetAssetPathOfLanguage(string path, string? code)
    {
        if (languageAssetsMap is null || !languageAssetsMap.TryGetValue(path, out Dictionary<string, string>? entry))
            return path;
        if (string.IsNullOrEmpty(code))
            code = currentLanguage;
        return entry.TryGetValue(code, out string? localized) ? localized : path;
    }

    /// <summary>
    /// A pattern matching bundle names of the languages other than the first configured one and the
    /// current one (downloaded lazily), or null when no such language is left.
    /// </summary>
    public string? GetUnusedLangLazyRegex()
    {
        var rest = new List<string>(languageList);
        if (rest.Count == 0)
            throw new InvalidOperationException($"{nameof(GetUnusedLangLazyRegex)} needs at least one configured language");
        rest.RemoveAt(0);
        string current = currentLanguage;
        rest.RemoveAll(c => c == current);
        if (rest.Count == 0)
            return null;
        return $"\\{_sources.BundleExtension}\\.({string.Join("|", rest)})$";
    }

    /// <summary>Replaces the process-wide manager with a fresh one over <paramref name="sources"/> (null: the real ones).</summary>
    internal static void Reset(LocalizationSources? sources)
    {
        s_sources = sources;
        s_instance = null;
    }

    private static Dictionary<int, string> ParseTranslations(string path, byte[]? bytes)
    {
        var table = new Dictionary<int, string>();
        using JsonDocument? doc = ParseObject(path, bytes);
        if (doc is null)
            return table;
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int id))
                throw new InvalidDataException($"Localization: '{path}' has the member '{p.Name}', which is not a decimal text id");
            if (p.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"Localization: '{path}' text {id} is a {p.Value.ValueKind}, not a string");
            table[id] = p.Value.GetString()!;
        }
        return table;
    }

    private static Dictionary<string, Dictionary<string, string>> ParseAssetMap(string path, byte[]? bytes)
    {
        var map = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        using JsonDocument? doc = ParseObject(path, bytes);
        if (doc is null)
            return map;
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Localization: '{path}' entry '{p.Name}' is a {p.Value.ValueKind}, not an object of language paths");
            var entry = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty lang in p.Value.EnumerateObject())
            {
                if (lang.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"Localization: '{path}' entry '{p.Name}' language '{lang.Name}' is a {lang.Value.ValueKind}, not a path string");
                entry[lang.Name] = lang.Value.GetString()!;
            }
            map[p.Name] = entry;
        }
        return map;
    }

    /// <summary>The parsed object, or null for a missing or blank file.</summary>
    private static JsonDocument? ParseObject(string path, byte[]? bytes)
    {
        if (bytes is null)
            return null;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        if (span.Trim(" \t\r\n"u8).IsEmpty)
            return null;
        JsonDocument doc;
        try
        {
            byte[] json = span.ToArray();
            doc = JsonDocument.Parse(json);
            try
            {
                JsonValues.CheckStrings(json, doc.RootElement, path);
            }
            catch
            {
                doc.Dispose();
                throw;
            }
        }
        catch (JsonException e)
        {
            JsonSyntaxError error = JsonSyntaxError.Of(e, span);
            throw new InvalidDataException($"Localization: '{path}' is not valid JSON{error.At}: {error.Reason}", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            JsonValueKind kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new InvalidDataException($"Localization: '{path}' holds a JSON {kind}, not an object");
        }
        return doc;
    }
}
