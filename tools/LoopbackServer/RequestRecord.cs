using System.Globalization;

namespace Gorsel.Tools.LoopbackServer;

/// <summary>
/// One answered request: its path, its "Range" header (or null), the status, the body bytes sent, its method
/// and the id of the connection it came on.
/// </summary>
public sealed record RequestRecord(string Path, string? Range, int Status, long Bytes, string Method = "GET", string Connection = "")
{
    /// <summary>The request as one line of the server's log: method, path, range, status, bytes.</summary>
    public string ToLogLine() =>
        string.Create(CultureInfo.InvariantCulture, $"request: {Printable(Method)} {Printable(Path)} range={Printable(Range ?? "-")} status={Status} bytes={Bytes}");

    // A client's path can hold any decoded character; one request stays one line.
    private static string Printable(string text)
    {
        if (!text.Any(c => char.IsControl(c) || c == ' '))
            return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (char.IsControl(c) || c == ' ')
                b.Append(CultureInfo.InvariantCulture, $"%{(int)c:X2}");
            else
                b.Append(c);
        }
        return b.ToString();
    }
}
