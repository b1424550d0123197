using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;

namespace Framework.Patch;

/// <summary>
/// The head configuration: Base64 of an AES-CBC encrypted JSON array of entries, each applying to a
/// range [version_min, version_max) of package resource versions. <see cref="Resolve"/> merges the
/// entries that apply into switches: a special mark, patching on or off, the head scripts and their
/// code. The key is <see cref="CipherKeys.HeadConfigKey"/>; neither it nor the plain text is logged.
/// </summary>
public sealed class HeadConfig
{
    public const string kMinVersion = "version_min";
    public const string kMaxVersion = "version_max";
    public const string kKeySPMark = "spmark";
    public const string kKeyPatchEnable = "patch";
    public const string kKeyHeadLua = "headlua";
    public const string kKeyLuaCode = "luacode";

    private readonly List<JsonObject> _entries = [];
    private readonly Dictionary<string, JsonNode?> _merged = new(StringComparer.Ordinal);

    /// <summary>An empty, invalid configuration.</summary>
    public HeadConfig()
    {
    }

    /// <summary>
    /// Decrypts and parses the body, all of it at once: a decryption or JSON failure, a key that appears
    /// twice in one object or a text with a lone surrogate escape leaves it invalid, with one error line.
    /// </summary>
    public HeadConfig(byte[]? bytes)
    {
        if (bytes == null)
            return;
        try
        {
            string? plain = Decrypt(bytes);
            if (plain != null && JsonNode.Parse(plain) is JsonArray array)
            {
                ReadWhole(array);
                foreach (JsonNode? node in array)
                {
                    if (node is JsonObject entry)
                        _entries.Add(entry);
                }
            }
            isValid = true;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            // The message may quote decrypted text; only the kind of failure is logged.
            string reason = e switch
            {
                ArgumentException => "a key appears twice in one entry",
                InvalidOperationException => "a text holds an invalid escape",
                CryptographicException => "it does not decrypt under the head key",
                _ => "it is not JSON",
            };
            EngineLog.Error($"PATCH: the head configuration could not be read ({reason}; {e.GetType().Name}); no switches apply");
        }
    }

    // JSON nodes read lazily: an object builds its key map, and a string decodes its escapes, on first
    // use. Touching every node here makes a duplicate key or a lone surrogate fail the parse, not a later
    // Resolve.
    private static void ReadWhole(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj)
                    ReadWhole(value);
                break;
            case JsonArray list:
                foreach (JsonNode? value in list)
                    ReadWhole(value);
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                value.GetValue<string>();
                break;
        }
    }

    public bool isValid { get; private set; }
    public string spMark { get; private set; } = "";
    public bool isSpMarkExist { get; private set; }
    public bool patchEnable { get; private set; }
    public bool isPatchEnableExist { get; private set; }
    public bool headLuaEnabled { get; private set; }
    public string? luaCode { get; private set; }

    /// <summary>The entries in list order.</summary>
    public IReadOnlyList<JsonObject> Entries => _entries;

    /// <summary>The merged values of the entries that applied at the last <see cref="Resolve"/>.</summary>
    public IReadOnlyDictionary<string, JsonNode?> Merged => _merged;

    /// <summary>The configuration when the bytes make a valid one, else null.</summary>
    public static HeadConfig? Parse(byte[]? bytes)
    {
        var config = new HeadConfig(bytes);
        return config.isValid ? config : null;
    }

    /// <summary><see cref="Parse"/> of a finished request's body; null on a failed request.</summary>
    public static HeadConfig? GetFromRequest(WebRequest? request)
    {
        byte[]? body = PatchHelper.GetBytes(request);
        return body == null ? null : Parse(body);
    }

    /// <summary>
    /// ASCII Base64 → AES-CBC under the head key → UTF-8 text; null when the text is not Base64.
    /// </summary>
    /// <exception cref="CryptographicException">Wrong key or damaged cipher text.</exception>
    internal static string? Decrypt(byte[] bytes) =>
        AES.AESDecryptStringFromBase64(Encoding.ASCII.GetString(bytes).Trim(), Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey));

    /// <summary>The text of the value under <paramref name="key"/>, or null.</summary>
    public static string? GetConfig(IReadOnlyDictionary<string, JsonNode?>? map, string key) =>
        map != null && map.TryGetValue(key, out JsonNode? value) && value != null ? ValueText(value) : null;

    /// <summary>Merges the entries that apply to <paramref name="packageLCR"/> and sets the switches.</summary>
    public void Resolve(int packageLCR)
    {
        _merged.Clear();
        foreach (JsonObject entry in _entries)
        {
            if (entry.TryGetPropertyValue(kMinVersion, out JsonNode? min) &&
                !(TryInt(min, out int m) && m <= packageLCR))
                continue;
            if (entry.TryGetPropertyValue(kMaxVersion, out JsonNode? max) &&
                !(TryInt(max, out int mx) && packageLCR < mx))
                continue;
            foreach (var (key, value) in entry)
            {
                if (key is kMinVersion or kMaxVersion)
                    continue;
                _merged[key] = value;
            }
        }
        isSpMarkExist = _merged.ContainsKey(kKeySPMark);
        if (isSpMarkExist)
            spMark = GetConfig(_merged, kKeySPMark) ?? "";
        isPatchEnableExist = _merged.ContainsKey(kKeyPatchEnable);
        if (isPatchEnableExist)
            patchEnable = GetConfig(_merged, kKeyPatchEnable) != "0";
        if (_merged.ContainsKey(kKeyHeadLua))
            headLuaEnabled = GetConfig(_merged, kKeyHeadLua) != "0";
        if (_merged.ContainsKey(kKeyLuaCode))
            luaCode = GetConfig(_merged, kKeyLuaCode);
        isValid = true;
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        string? text = node == null ? null : ValueText(node);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    // A number counts by its decimal text, a string by itself, anything else by its JSON text.
    private static string ValueText(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
}
