namespace Framework.Localization;

/// <summary>The language codes a build can offer, in their fixed order.</summary>
public static class Language
{
    public const string kChineseSimplified = "chs";
    public const string kChineseTraditional = "cht";
    public const string kJapanese = "ja";
    public const string kKorean = "ko";
    public const string kEnglish = "eng";
    public const string kVietnamese = "vi";
    public const string kThai = "th";
    public const string kGerman = "de";
    public const string kFrench = "fr";
    public const string kRussian = "ru";

    private static readonly string[] s_all =
    [
        kChineseSimplified, kChineseTraditional, kJapanese, kKorean, kEnglish,
        kVietnamese, kThai, kGerman, kFrench, kRussian,
    ];

    /// <summary>Every code above, in declaration order, as a fresh list (allocates).</summary>
    public static List<string> All => new(s_all);

    /// <summary>Whether <paramref name="code"/> is one of the codes above (exact, case-sensitive).</summary>
    public static bool IsKnown(string? code) => code is not null && Array.IndexOf(s_all, code) >= 0;
}
