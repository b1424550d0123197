using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Framework.SDK;

/// <summary>
/// Compact JSON text of analytics records: every character outside printable ASCII (32 to 126) is
/// written as "\u" and four lower-case hexadecimal digits, floating numbers in their shortest
/// round-trip form.
/// </summary>
public static class AnalyticJson
{
    /// <summary>The properties text parsed as a JSON object; anything else (a list, a number, bad text) gives null.</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Appends a member name and colon.</summary>
    public static void AppendName(StringBuilder sb, string name)
    {
        AppendString(sb, name);
        sb.Append(':');
    }

    /// <summary>Appends a quoted, escaped string.</summary>
    public static void AppendString(StringBuilder sb, string? value) => AppendString(sb, value, shortControlEscapes: false);

    /// <summary>
    /// Appends a quoted, escaped string; with <paramref name="shortControlEscapes"/> backspace and form feed
    /// take their short escapes (\b, \f) instead of \u.
    /// </summary>
    public static void AppendString(StringBuilder sb, string? value, bool shortControlEscapes)
    {
        sb.Append('"');
        foreach (char c in value ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b' when shortControlEscapes: sb.Append("\\b"); break;
                case '\f' when shortControlEscapes: sb.Append("\\f"); break;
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

    /// <summary>Appends a native value: null, string, bool, integers, floating numbers or a JSON node.</summary>
    public static void AppendValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: AppendString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case float f: AppendDouble(sb, f); break;
            case double d: AppendDouble(sb, d); break;
            case JsonNode node: AppendNode(sb, node); break;
            case IEnumerable<KeyValuePair<string, object?>> map: AppendMap(sb, map); break;
            default: AppendString(sb, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Appends a JSON object of the members in their order.</summary>
    public static void AppendMap<T>(StringBuilder sb, IEnumerable<KeyValuePair<string, T>> members)
    {
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in members)
        {
            if (!first)
                sb.Append(',');
            first = false;
            AppendName(sb, key);
            AppendValue(sb, value);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Whether a record's text fits a datagram of <see cref="MaxRecordBytes"/>; a larger one is logged as
    /// dropped. Every character beyond ASCII is escaped, so the text's length is its UTF-8 size.
    /// </summary>
    public static bool FitsRecord(StringBuilder text, string sender, string? eventName)
    {
        if (text.Length <= MaxRecordBytes)
            return true;
        Gorsel.Engine.Core.EngineLog.Warning($"ANALYTICS: {sender} record '{eventName}' is {text.Length} bytes, over {MaxRecordBytes}; dropped");
        return false;
    }

    /// <summary>Largest record sent; larger ones are dropped with a warning.</summary>
    public const int MaxRecordBytes = 8 * 1024;

    /// <summary>Appends a JSON node and everything under it.</summary>
    public static void AppendNode(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject obj:
                AppendMap(sb, obj);
                break;
            case JsonArray array:
                sb.Append('[');
                for (int i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    AppendNode(sb, array[i]);
                }
                sb.Append(']');
                break;
            default:
                AppendScalar(sb, node.AsValue());
                break;
        }
    }

    private static void AppendScalar(StringBuilder sb, JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String: AppendString(sb, value.GetValue<string>()); break;
            case JsonValueKind.True: sb.Append("true"); break;
            case JsonValueKind.False: sb.Append("false"); break;
            case JsonValueKind.Number:
                if (value.TryGetValue(out long l))
                    sb.Append(l.ToString(CultureInfo.InvariantCulture));
                else if (value.TryGetValue(out double d))
                    AppendDouble(sb, d);
                else
                    sb.Append(value.ToJsonString());
                break;
            default: sb.Append("null"); break;
        }
    }

    private static void AppendDouble(StringBuilder sb, double d)
    {
        if (double.IsFinite(d))
            sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else
            sb.Append("null");
    }
}
