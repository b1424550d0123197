using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Where a JSON syntax error sits as an editor shows it: line and column both counted from 1, the column in
/// characters. The parser counts lines from 0 and bytes within the line from 0, so its own numbers read one line
/// and one column early (and further off after non-ASCII text).
/// </summary>
public readonly record struct JsonSyntaxError(int Line, int Column, string Reason)
{
    private static readonly Regex s_parserPlace = new(@"\s*(Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$", RegexOptions.CultureInvariant);

    /// <summary>The place and reason of <paramref name="ex"/>, thrown while parsing <paramref name="json"/>.</summary>
    public static JsonSyntaxError Of(JsonException ex, ReadOnlySpan<byte> json)
    {
        ArgumentNullException.ThrowIfNull(ex);
        string reason = s_parserPlace.Replace(ex.Message, "");
        if (ex.LineNumber is not long line || ex.BytePositionInLine is not long bytes)
            return new JsonSyntaxError(0, 0, reason);
        int start = 0;
        for (long l = 0; l < line && start < json.Length; l++)
        {
            int next = json[start..].IndexOf((byte)'\n');
            if (next < 0)
                break;
            start += next + 1;
        }
        int length = (int)Math.Clamp(bytes, 0, json.Length - start);
        // Characters before the error on its line; a cut through a multi-byte character counts it.
        int column = Encoding.UTF8.GetCharCount(json.Slice(start, length)) + 1;
        return new JsonSyntaxError((int)line + 1, column, reason);
    }

    /// <summary>" at line 6, column 3", to follow a sentence (empty without a known place).</summary>
    public string At => Line > 0 ? $" at line {Line}, column {Column}" : "";

    /// <summary>"file:line:column: reason", as compilers and editors write it (without a known place, "file: reason").</summary>
    public string Describe(string file) => Line > 0 ? $"{file}:{Line}:{Column}: {Reason}" : $"{file}: {Reason}";
}
