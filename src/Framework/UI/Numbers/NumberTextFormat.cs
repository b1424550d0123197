using System.Text;

namespace Framework.UI;

/// <summary>
/// Writes a number jumper's text: the number in its display mode with its attached texts.
/// Appends into a caller's builder without allocating.
/// </summary>
public static class NumberTextFormat
{
    private const int SecondsPerDay = 86400;

    /// <summary>
    /// Appends <paramref name="value"/> to <paramref name="into"/> in <paramref name="mode"/>, with the
    /// texts of <paramref name="attach"/> around it (missing or empty texts add nothing).
    /// In time mode a duration of a day or more is written as whole days followed by the day text
    /// when one is set; without one the clock form goes on counting hours.
    /// </summary>
    public static void Append(StringBuilder into, int value, DisplayMode mode, IReadOnlyDictionary<AttachType, string> attach)
    {
        AppendAttached(into, attach, AttachType.COMMON_PREFIX);
        switch (mode)
        {
            case DisplayMode.SHORT_NUM:
                if (value >= 10_000_000)
                    into.Append(value / 1_000_000).Append('M');
                else if (value >= 10_000)
                    into.Append(value / 1_000).Append('K');
                else
                    into.Append(value);
                AppendAttached(into, attach, AttachType.SHORT_NUM_POSTFIX);
                break;
            case DisplayMode.TIME:
                // A negative duration has no clock form; it reads as nothing left.
                int seconds = Math.Max(0, value);
                if (seconds >= SecondsPerDay && attach.TryGetValue(AttachType.DAY_POSTFIX, out string? day) && !string.IsNullOrEmpty(day))
                {
                    into.Append(seconds / SecondsPerDay).Append(day);
                    break;
                }
                int hours = seconds / 3600;
                if (hours >= 1)
                    AppendTwoDigits(into, hours).Append(':');
                AppendTwoDigits(into, seconds / 60 % 60).Append(':');
                AppendTwoDigits(into, seconds % 60);
                AppendAttached(into, attach, AttachType.HHMMSS_POSTFIX);
                break;
            default:
                into.Append(value);
                break;
        }
        AppendAttached(into, attach, AttachType.COMMON_POSTFIX);
    }

    private static StringBuilder AppendTwoDigits(StringBuilder into, int n)
    {
        if (n < 10)
            into.Append('0');
        return into.Append(n);
    }

    private static void AppendAttached(StringBuilder into, IReadOnlyDictionary<AttachType, string> attach, AttachType type)
    {
        if (attach.Count > 0 && attach.TryGetValue(type, out string? text) && !string.IsNullOrEmpty(text))
            into.Append(text);
    }
}
