using System.Globalization;
using System.Text;
using Framework.SDK;

namespace Framework.Plugin;

/// <summary>
/// Flat JSON objects as the scripts' query results take them: compact, the short escapes for quotation
/// mark, backslash, backspace, form feed, new line, carriage return and tab, and every other character
/// outside printable ASCII as \u with four lower-case hexadecimal digits. Values are texts or integers.
/// </summary>
internal static class CompactJson
{
    /// <summary>The object of the members in order.</summary>
    public static string Object(IEnumerable<KeyValuePair<string, object>> members)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach ((string key, object value) in members)
        {
            if (!first)
                sb.Append(',');
            first = false;
            AnalyticJson.AppendString(sb, key, shortControlEscapes: true);
            sb.Append(':');
            if (value is int number)
                sb.Append(number.ToString(CultureInfo.InvariantCulture));
            else
                AnalyticJson.AppendString(sb, value as string ?? "", shortControlEscapes: true);
        }
        return sb.Append('}').ToString();
    }
}
