using System.Text.Json;
using Gorsel.Engine.Audio;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Mixer payloads, JSON: {"groups": [{"name", "parent" (a group listed before; none for a top group),
/// "volume" 0-1 (1 when absent)}], "exposed": [{"name", "group", "value" 0-1 (1 when absent)}]}.
/// At least one group; names unique.
/// </summary>
public static class AudioMixerCodec
{
    /// <summary>Decodes a mixer named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid mixer; the message names the asset and the entry.</exception>
    public static AudioMixer Decode(ReadOnlyMemory<byte> json, string name, string what)
    {
        using JsonDocument doc = JsonValues.Parse(json, what);
        JsonElement root = doc.RootElement;
        var mixer = new AudioMixer(name);
        try
        {
            if (!JsonValues.Member(root, "groups", out JsonElement groups) || groups.ValueKind != JsonValueKind.Array || groups.GetArrayLength() == 0)
                throw JsonValues.Bad("groups", "an array of at least one group");
            foreach (JsonElement g in groups.EnumerateArray())
            {
                string groupName = JsonValues.String(g, "name");
                string parentName = JsonValues.String(g, "parent");
                AudioMixerGroup? parent = null;
                if (parentName.Length > 0)
                {
                    parent = mixer.FindGroup(parentName)
                        ?? throw new InvalidDataException($"group '{groupName}' names the parent '{parentName}', which is not listed before it.");
                }
                mixer.AddGroup(groupName, parent, JsonValues.Float(g, "volume", 1f));
            }
            if (JsonValues.Member(root, "exposed", out JsonElement exposed))
            {
                if (exposed.ValueKind != JsonValueKind.Array)
                    throw JsonValues.Bad("exposed", "an array of parameters");
                foreach (JsonElement p in exposed.EnumerateArray())
                {
                    string paramName = JsonValues.String(p, "name");
                    string groupName = JsonValues.String(p, "group");
                    AudioMixerGroup group = mixer.FindGroup(groupName)
                        ?? throw new InvalidDataException($"parameter '{paramName}' drives the group '{groupName}', which the mixer does not have.");
                    mixer.Expose(paramName, group, JsonValues.Float(p, "value", 1f));
                }
            }
            return mixer;
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"Mixer '{what}': {ex.Message}", ex);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"Mixer '{what}': {ex.Message}", ex);
        }
    }
}
