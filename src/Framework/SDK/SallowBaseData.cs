using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gorsel.Engine.Core;

namespace Framework.SDK;

/// <summary>
/// The publisher SDK's JSON object form of user and platform data: a map from keys (in the order they were
/// added) to JSON values (text, integer, floating number, boolean, null, object or list). Its text form is
/// compact JSON with every character outside printable ASCII written as "\u" and four lower-case hexadecimal
/// digits. Values are never logged (some keys carry tokens and passwords). Main thread.
/// </summary>
public sealed class SallowBaseData
{
    private readonly StringBuilder _text = new();

    /// <summary>The map itself: key to JSON value (null for JSON null).</summary>
    public OrderedDictionary<string, JsonNode?> attMap { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the text of a JSON object into the map: with <paramref name="clear"/> the map becomes the parsed
    /// object, without it each parsed key is set (added or replaced). None or "" reads as "{}"; text that is
    /// not a JSON object reads as an empty object (logged without its content).
    /// </summary>
    public void StringToData(string? text, bool clear)
    {
        if (clear)
            attMap.Clear();
        if (string.IsNullOrEmpty(text))
            return;
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"SDK: data of {text.Length} characters is not JSON (line {e.LineNumber}, byte {e.BytePositionInLine}); read as an empty object");
            return;
        }
        if (obj is null)
        {
            EngineLog.Warning("SDK: data is JSON but not an object; read as an empty object");
            return;
        }
        // Children belong to their parsed parent until they are taken out of it.
        var members = new List<KeyValuePair<string, JsonNode?>>(obj);
        obj.Clear();
        foreach (var (key, value) in members)
            attMap[key] = value;
    }

    /// <summary>
    /// The value's text form: text unchanged, integers in decimal, floating numbers in their shortest form,
    /// booleans "True"/"False", objects and lists as JSON; "" when the key is absent or its value is null.
    /// </summary>
    public string GetData(string key)
    {
        if (!attMap.TryGetValue(key, out JsonNode? node) || node is null)
            return "";
        if (node is not JsonValue value)
            return ToJson(node);
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>();
            case JsonValueKind.True:
                return "True";
            case JsonValueKind.False:
                return "False";
            case JsonValueKind.Number:
                if (value.TryGetValue(out long l))
                    return l.ToString(CultureInfo.InvariantCulture);
                if (value.TryGetValue(out int i))
                    return i.ToString(CultureInfo.InvariantCulture);
                if (value.TryGetValue(out double d))
                    return d.ToString("R", CultureInfo.InvariantCulture);
                return value.TryGetValue(out float f) ? f.ToString("R", CultureInfo.InvariantCulture) : value.ToJsonString();
            default:
                return "";
        }
    }

    /// <summary><see cref="GetData"/> parsed as a 32-bit integer; 0 when it does not parse.</summary>
    public int GetInt(string key) =>
        int.TryParse(GetData(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>True only when <see cref="GetInt"/> gives 1.</summary>
    public bool GetBool(string key) => GetInt(key) == 1;

    /// <summary><see cref="GetData"/> parsed as a floating number; 0 when it does not parse.</summary>
    public float GetNumber(string key) =>
        float.TryParse(GetData(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && float.IsFinite(n) ? n : 0f;

    /// <summary>Sets the key to the text (added or replaced).</summary>
    public void SetData(string key, string? text) => attMap[key] = text is null ? null : JsonValue.Create(text);

    /// <summary>Sets the key to "1" or "0".</summary>
    public void SetData(string key, bool value) => SetData(key, value ? "1" : "0");

    /// <summary>Sets the key to the decimal text of the integer.</summary>
    public void SetData(string key, int value) => SetData(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sets the key to an integer number.</summary>
    public void SetInt(string key, int value) => attMap[key] = JsonValue.Create(value);

    /// <summary>Sets the key to a floating number.</summary>
    public void SetNumber(string key, float value) => attMap[key] = JsonValue.Create(value);

    /// <summary>The compact JSON object text (keys in the order they were added).</summary>
    public string DataToString()
    {
        _text.Clear();
        AnalyticJson.AppendMap(_text, attMap);
        return _text.ToString();
    }

    /// <summary><see cref="StringToData"/> of the other map's text, with the same <paramref name="clear"/>.</summary>
    public void CopyData(SallowBaseData other, bool clear) => StringToData(other.DataToString(), clear);

    /// <summary>When both keys are given and differ and the old one exists, the new key takes its value and the old one goes.</summary>
    public void RenameKey(string? oldKey, string? newKey)
    {
        if (string.IsNullOrEmpty(oldKey) || string.IsNullOrEmpty(newKey) || oldKey == newKey)
            return;
        if (!attMap.Remove(oldKey, out JsonNode? value))
            return;
        attMap[newKey] = value;
    }

    /// <summary>Empties the map.</summary>
    public void Clear() => attMap.Clear();

    private static string ToJson(JsonNode node)
    {
        var sb = new StringBuilder();
        AnalyticJson.AppendNode(sb, node);
        return sb.ToString();
    }
}
