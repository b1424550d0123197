namespace Gorsel.Engine.Assets;

/// <summary>Where the asset code reports failures it turns into null results.</summary>
internal static class AssetLog
{
    /// <summary>Raised for every message (level, text); tests listen here.</summary>
    public static event Action<string, string>? Message;

    public static void Warning(string text) => Write("warning", text);

    public static void Error(string text) => Write("error", text);

    private static void Write(string level, string text)
    {
        Message?.Invoke(level, text);
        Console.Error.WriteLine($"ASSETS: [{level}] {text}");
    }
}
