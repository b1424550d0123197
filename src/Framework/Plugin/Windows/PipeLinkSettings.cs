using System.Globalization;
using Gorsel.Engine.Core;

namespace Framework.Plugin.Windows;

/// <summary>
/// The 32-bit mask of the frame header check that both pipe links share with their peers, held as a
/// setting rather than in code paths: the environment variable <see cref="HeaderMaskVariable"/>
/// ("0x" and hex digits, or decimal) overrides the built-in default, and code may set the value directly.
/// Never logged.
/// </summary>
public static class PipeLinkSettings
{
    /// <summary>Environment variable that overrides the header mask.</summary>
    public const string HeaderMaskVariable = "GORSEL_PIPE_HEADER_MASK";

    /// <summary>The built-in header mask.</summary>
    public const uint DefaultHeaderMask = 0x5A47A1C3;

    private static uint? s_headerMask;

    static PipeLinkSettings()
    {
        ResetRegistry.Register("PipeLinkSettings.HeaderMask", static () => s_headerMask = null);
    }

    /// <summary>The mask: the check field of a header is the body length XOR this value.</summary>
    public static uint HeaderMask
    {
        get => s_headerMask ??= ReadMask(Environment.GetEnvironmentVariable(HeaderMaskVariable));
        set => s_headerMask = value;
    }

    private static uint ReadMask(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return DefaultHeaderMask;
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint mask)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out mask);
        if (ok)
            return mask;
        // The value itself stays out of the log.
        EngineLog.Warning($"IPC: {HeaderMaskVariable} is not a 32-bit number; the built-in mask is used");
        return DefaultHeaderMask;
    }
}
