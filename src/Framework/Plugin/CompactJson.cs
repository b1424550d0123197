using System.Globalization;
using System.Text;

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
            AppendString(sb, key);
            sb.Append(':');
            if (value is int number)
                sb.Append(number.ToString(CultureInfo.InvariantCulture));
            else
                AppendString(sb, value as string ?? "");
        }
        return sb.Append('}').ToString();
    }

    private static void AppendString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ' || c > '~')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
