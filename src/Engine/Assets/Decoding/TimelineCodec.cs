/*
 * Turns timeline JSON into a TimelineAsset by walking it top down: Decode reads the root,
 * DecodeTrack each track, DecodeClip each clip and DecodeField each field value. The helpers throw
 * errors that say what is wrong but not in which asset, and Decode adds that on the way out. No
 * state outlives a call, and the parsed document is disposed when Decode returns, so results hold
 * strings and numbers rather than JsonElements.
 */
using System.Text.Json;
using Gorsel.Engine.Timeline;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Timeline payloads, JSON: {"duration" (seconds, optional), "exposed": [key, ...], "tracks": [{"name",
/// "clips": [{"type", "start", "duration", "fields": {name: number | true/false | string | {"$key": key}}}]}]}.
/// Every key a field names must be exposed. Clip types are checked when a player reads them.
/// </summary>
public static class TimelineCodec
{
    /// <summary>Decodes a timeline named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid timeline; the message names the asset.</exception>
    public static TimelineAsset Decode(ReadOnlyMemory<byte> json, string name, string what)
    {
        using JsonDocument doc = JsonValues.Parse(json, what);
        JsonElement root = doc.RootElement;
        // Parsing stays outside the try because Parse is given the asset name itself. Everything
        // after it, the TimelineAsset constructor included, has its listed exceptions rewrapped as
        // InvalidDataException with the name in front and the cause kept as inner exception.
        try
        {
            string[] exposed = JsonValues.Strings(root, "exposed");
            var tracks = new List<TimelineTrack>();
            if (JsonValues.Member(root, "tracks", out JsonElement trackArray))
            {
                if (trackArray.ValueKind != JsonValueKind.Array)
                    throw JsonValues.Bad("tracks", "an array of tracks");
                foreach (JsonElement t in trackArray.EnumerateArray())
                    tracks.Add(DecodeTrack(t));
            }
            return new TimelineAsset(name, tracks, exposed, JsonValues.Float(root, "duration"));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"Timeline '{what}': {ex.Message}", ex);
        }
    }

    private static TimelineTrack DecodeTrack(JsonElement t)
    {
        string trackName = JsonValues.String(t, "name");
        var clips = new List<TimelineClip>();
        if (JsonValues.Member(t, "clips", out JsonElement clipArray))
        {
            if (clipArray.ValueKind != JsonValueKind.Array)
                throw JsonValues.Bad("clips", "an array of clips");
            foreach (JsonElement c in clipArray.EnumerateArray())
                clips.Add(DecodeClip(c));
        }
        return new TimelineTrack(trackName, clips);
    }

    private static TimelineClip DecodeClip(JsonElement c)
    {
        string type = JsonValues.String(c, "type");
        if (type.Length == 0)
            throw new InvalidDataException("a clip has no 'type'.");
        // Field names are case-sensitive. The indexer below overwrites, so a name repeated in the
        // JSON keeps its last value instead of throwing as Add would.
        var fields = new Dictionary<string, TimelineField>(StringComparer.Ordinal);
        if (JsonValues.Member(c, "fields", out JsonElement f))
        {
            if (f.ValueKind != JsonValueKind.Object)
                throw JsonValues.Bad("fields", "an object");
            foreach (JsonProperty p in f.EnumerateObject())
                fields[p.Name] = DecodeField(p, type);
        }
        return new TimelineClip(type, JsonValues.Float(c, "start"), JsonValues.Float(c, "duration"), fields);
    }

    /// <summary>
    /// Maps the JSON kind to a field kind; the slots a kind does not use are filled with 0, false
    /// or null.
    /// </summary>
    private static TimelineField DecodeField(JsonProperty p, string type)
    {
        JsonElement v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // A literal too large for a double, such as 1e999, can come back as infinity,
                // hence the finite check.
                double number = v.GetDouble();
                if (!double.IsFinite(number))
                    throw new InvalidDataException($"field '{p.Name}' of clip '{type}' is not a finite number.");
                return new TimelineField(TimelineFieldKind.Number, number, false, null);
            case JsonValueKind.True:
            case JsonValueKind.False:
                return new TimelineField(TimelineFieldKind.Bool, 0, v.GetBoolean(), null);
            case JsonValueKind.String:
                return new TimelineField(TimelineFieldKind.String, 0, false, v.GetString());
            // A key shares the string slot with plain strings, so only the kind tells them apart.
            // An object whose "$key" is missing, empty or not a string falls to the default case,
            // as do null and arrays.
            case JsonValueKind.Object when v.TryGetProperty("$key", out JsonElement key) && key.ValueKind == JsonValueKind.String && key.GetString()!.Length > 0:
                return new TimelineField(TimelineFieldKind.Key, 0, false, key.GetString());
            default:
                throw new InvalidDataException($"field '{p.Name}' of clip '{type}' must be a number, true/false, a string or {{\"$key\": key}}.");
        }
    }
}
