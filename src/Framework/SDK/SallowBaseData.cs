using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gorsel.Engine.Core;

namespace Framework.SDK;

/// <summary>A map of texts exchanged with the publisher SDK as the text of a JSON object.</summary>
public sealed class SallowBaseData
{
    private readonly Dictionary<string, string> _data = new(StringComparer.Ordinal);

    /// <summary>Fills the map from the text of a JSON object (after emptying it when <paramref name="clear"/>); other text changes nothing.</summary>
    public void StringToData(string? text, bool clear)
    {
        if (clear)
            _data.Clear();
        if (string.IsNullOrWhiteSpace(text))
            return;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj)
                return;
            foreach (var (key, value) in obj)
            {
                if (value == null)
                    continue;
                _data[key] = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
            }
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"SDK: platform data is not JSON ({e.Message}); ignored");
        }
    }

    /// <summary>The value text under <paramref name="key"/>, "" when absent.</summary>
    public string GetData(string key) => _data.TryGetValue(key, out string? v) ? v : "";

    /// <summary>The value under <paramref name="key"/> as a 32-bit integer; 0 when absent or not an integer.</summary>
    public int GetInt(string key) =>
        _data.TryGetValue(key, out string? v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>Stores the decimal text of <paramref name="value"/>.</summary>
    public void SetData(string key, int value) => _data[key] = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The map as the text of a JSON object.</summary>
    public string DataToString()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in _data)
            obj[key] = value;
        return obj.ToJsonString();
    }
}
