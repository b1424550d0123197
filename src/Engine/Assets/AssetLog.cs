using Gorsel.Engine.Core;

namespace Gorsel.Engine.Assets;

/// <summary>Where the asset code reports failures it turns into null results: the engine log, area "ASSETS". Main thread.</summary>
internal static class AssetLog
{
    /// <summary>Raised for every message (level, text); tests listen here.</summary>
    public static event Action<string, string>? Message;

    public static void Warning(string text)
    {
        Message?.Invoke("warning", text);
        EngineLog.Warning("ASSETS: " + text);
    }

    public static void Error(string text)
    {
        Message?.Invoke("error", text);
        EngineLog.Error("ASSETS: " + text);
    }
}
