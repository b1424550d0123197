using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Patch;

/// <summary>
/// Settings of the hidden patch channel of development builds: the marker file in the patch folder
/// whose text chooses the postfix, and the postfix that selects the developer intranet server. An
/// environment variable overrides each default; code (tests, a deployment's start-up) may set them.
/// </summary>
public static class HiddenChannel
{
    /// <summary>Environment variable overriding <see cref="MarkerFileName"/>.</summary>
    public const string MarkerFileVariable = "GORSEL_CHANNEL_MARKER";

    /// <summary>Environment variable overriding <see cref="IntranetKeyword"/>.</summary>
    public const string IntranetKeywordVariable = "GORSEL_CHANNEL_INTRANET_KEYWORD";

    /// <summary>Environment variable overriding <see cref="DevServer"/>.</summary>
    public const string DevServerVariable = "GORSEL_DEV_PATCH_SERVER";

    /// <summary>Default postfix that selects the intranet server.</summary>
    public const string DefaultIntranetKeyword = "QUILLBOX";

    private static string? s_markerFileName;
    private static string? s_intranetKeyword;
    private static string? s_devServer;

    static HiddenChannel()
    {
        ResetRegistry.Register("HiddenChannel.Settings", static () =>
        {
            s_markerFileName = null;
            s_intranetKeyword = null;
            s_devServer = null;
        });
    }

    /// <summary>Name of the marker file in the patch folder (default "Lantern&amp;Moss").</summary>
    public static string MarkerFileName
    {
        get => s_markerFileName ??= ReadSetting(MarkerFileVariable, ResourceNames.ChannelMarkerFile);
        set => s_markerFileName = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The postfix that switches to the intranet server (default "QUILLBOX").</summary>
    public static string IntranetKeyword
    {
        get => s_intranetKeyword ??= ReadSetting(IntranetKeywordVariable, DefaultIntranetKeyword);
        set => s_intranetKeyword = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>Address of the developer server that names the intranet patch server (default <see cref="GameConfig.IntraPatchServer"/>).</summary>
    public static string DevServer
    {
        get => s_devServer ??= ReadSetting(DevServerVariable, GameConfig.IntraPatchServer);
        set => s_devServer = string.IsNullOrEmpty(value) ? null : value;
    }

    private static string ReadSetting(string variable, string fallback)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }
}
