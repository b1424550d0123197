namespace Framework.Localization;

/// <summary>Region codes of the publishing regions.</summary>
public static class Region
{
    public const string kMainlandChina = "CN";
    public const string kJapan = "JP";
    public const string kTaiwan = "TW";
    public const string kKorea = "KR";
    public const string kSEA = "SEA";
}
