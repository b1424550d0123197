using System.Text;

namespace Framework.UI;

/// <summary>Builds the visible text of the on-screen log board from its records.</summary>
public static class LogBoardText
{
    /// <summary>Records kept on screen below the last one when scrolled to the end.</summary>
    public const int TailRecords = 15;
    /// <summary>Most records shown at once.</summary>
    public const int VisibleRecords = 30;

    /// <summary>
    /// Writes into <paramref name="into"/> (cleared first) the records from the slider
    /// <paramref name="position"/> (0-1) on, at most <see cref="VisibleRecords"/>, one a line; records
    /// that mention an error or exception are coloured red.
    /// </summary>
    public static void Compose(IReadOnlyList<string> records, float position, StringBuilder into)
    {
        into.Clear();
        int n = records.Count;
        // A slider outside 0-1 (or NaN) still names a valid first record.
        int start = float.IsNaN(position) ? 0 : (int)Math.Clamp(n * position, 0f, n);
        int first = Math.Max(0, Math.Min(start, Math.Max(0, n - TailRecords)));
        int last = Math.Min(first + VisibleRecords, n);
        for (int i = first; i < last; i++)
        {
            string r = records[i];
            if (r.Contains("error", StringComparison.OrdinalIgnoreCase) || r.Contains("exception", StringComparison.OrdinalIgnoreCase))
                into.Append("<color=\"red\">").Append(r).Append("</color>\n");
            else
                into.Append(r).Append('\n');
        }
    }
}
