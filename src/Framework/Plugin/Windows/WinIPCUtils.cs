using System.Globalization;
using System.Text;
using Gorsel.Engine.Core;

namespace Framework.Plugin.Windows;

/// <summary>
/// Command parameters of the launcher link: the values' text forms joined by "|" as UTF-8. Window
/// handles travel as decimal integers, booleans as "True" or "False" (read back case-insensitively).
/// A string holding "|" would split into two pieces and shift every later field, so it is refused.
/// Any thread.
/// </summary>
public static class WinIPCUtils
{
    /// <summary>The separator between parameters.</summary>
    public const char Separator = '|';

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The packed parameters; throws <see cref="ArgumentException"/> when a string holds "|".</summary>
    public static byte[] PackParams(params object?[] values) =>
        TryPackParams(out byte[] data, values) ? data : throw new ArgumentException("a parameter holds the separator '|'", nameof(values));

    /// <summary>Packs the parameters; false (and no data) when a string holds "|".</summary>
    public static bool TryPackParams(out byte[] data, params object?[] values)
    {
        var text = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            string piece = TextOf(values[i]);
            if (piece.Contains(Separator, StringComparison.Ordinal))
            {
                data = [];
                return false;
            }
            if (i > 0)
                text.Append(Separator);
            text.Append(piece);
        }
        data = Encoding.UTF8.GetBytes(text.ToString());
        return true;
    }

    /// <summary>The pieces of received parameters; bytes that are not UTF-8 give the one empty piece.</summary>
    public static string[] UnpackParams(byte[] data)
    {
        string text;
        try
        {
            text = s_strictUtf8.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            text = "";
        }
        return text.Split(Separator);
    }

    /// <summary>The piece at <paramref name="index"/>; (false, "") outside the pieces.</summary>
    public static (bool Found, string Value) GetString(string[] pieces, int index) =>
        index >= 0 && index < pieces.Length ? (true, pieces[index]) : (false, "");

    /// <summary>The piece as a 32-bit integer; (false, 0) when missing or not a number.</summary>
    public static (bool Found, int Value) GetInt(string[] pieces, int index) =>
        index >= 0 && index < pieces.Length && int.TryParse(pieces[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? (true, v) : (false, 0);

    /// <summary>The piece as a 64-bit integer; (false, 0) when missing or not a number.</summary>
    public static (bool Found, long Value) GetLong(string[] pieces, int index) =>
        index >= 0 && index < pieces.Length && long.TryParse(pieces[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)
            ? (true, v) : (false, 0);

    /// <summary>The piece as a boolean ("true"/"false" in any case); (false, false) otherwise.</summary>
    public static (bool Found, bool Value) GetBool(string[] pieces, int index) =>
        index >= 0 && index < pieces.Length && bool.TryParse(pieces[index], out bool v) ? (true, v) : (false, false);

    /// <summary>One log line of the parts' text forms joined by " ".</summary>
    public static void Log(params object?[] parts) => EngineLog.Log(Join(parts));

    /// <summary>One warning line of the parts' text forms joined by " ".</summary>
    internal static void LogWarning(params object?[] parts) => EngineLog.Warning(Join(parts));

    private static string Join(object?[] parts)
    {
        var line = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0)
                line.Append(' ');
            line.Append(TextOf(parts[i]));
        }
        return line.ToString();
    }

    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        nint h => ((long)h).ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
