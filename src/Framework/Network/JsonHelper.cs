using System.Globalization;
using System.Text.Json;

namespace Framework.Network;

/// <summary>Readers of a server's JSON replies: its error member and the login and bind answers.</summary>
public static class JsonHelper
{
    /// <summary>
    /// Reads the "error" member of a reply. An empty reply gives ("2001", "return Empty or Null") and true;
    /// an object with "error" gives its code and message (with stand-ins when missing) and true; anything else false.
    /// </summary>
    public static bool parseServerError(string? text, out string code, out string message)
    {
        if (string.IsNullOrEmpty(text))
        {
            code = "2001";
            message = "return Empty or Null";
            return true;
        }
        code = "";
        message = "";
        if (TryParseObject(text) is not { } root || !root.TryGetProperty("error", out JsonElement error))
            return false;
        JsonElement? errorObject = error.ValueKind == JsonValueKind.Object ? error : null;
        string? c = TryGetString(errorObject, "code");
        string? m = TryGetString(errorObject, "message");
        code = string.IsNullOrEmpty(c) ? "unkown error code" : c;
        message = string.IsNullOrEmpty(m) ? "unkown error msg" : m;
        return true;
    }

    /// <summary>
    /// A member as text: strings as they are; other values as a 32-bit integer in decimal (null 0,
    /// booleans 1 or 0, decimals to the nearest, halves to even); null when missing or not convertible.
    /// </summary>
    public static string? TryGetString(JsonElement? map, string key)
    {
        if (map is not { ValueKind: JsonValueKind.Object } obj || !obj.TryGetProperty(key, out JsonElement value))
            return null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.Null:
                return "0";
            case JsonValueKind.True:
                return "1";
            case JsonValueKind.False:
                return "0";
            case JsonValueKind.Number:
                if (value.TryGetInt32(out int i))
                    return i.ToString(CultureInfo.InvariantCulture);
                double d = value.GetDouble();
                double r = Math.Round(d, MidpointRounding.ToEven);
                return r is >= int.MinValue and <= int.MaxValue ? ((int)r).ToString(CultureInfo.InvariantCulture) : null;
            default:
                return null;
        }
    }

    /// <summary>Reads "openid", "accid", "token" and "acctype"; true when all four are non-empty.</summary>
    public static bool parseLoginResp(string? text, out string? openID, out string? accID, out string? token, out string? acctype)
    {
        JsonElement? root = TryParseObject(text);
        openID = TryGetString(root, "openid");
        accID = TryGetString(root, "accid");
        token = TryGetString(root, "token");
        acctype = TryGetString(root, "acctype");
        return !string.IsNullOrEmpty(openID) && !string.IsNullOrEmpty(accID) && !string.IsNullOrEmpty(token) && !string.IsNullOrEmpty(acctype);
    }

    /// <summary>Reads "mobile" and "openid"; true when both are non-empty.</summary>
    public static bool parseBindResp(string? text, out string? phoneNumber, out string? openID)
    {
        JsonElement? root = TryParseObject(text);
        phoneNumber = TryGetString(root, "mobile");
        openID = TryGetString(root, "openid");
        return !string.IsNullOrEmpty(phoneNumber) && !string.IsNullOrEmpty(openID);
    }

    /// <summary>The text parsed as a JSON object, or null.</summary>
    internal static JsonElement? TryParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
