using System.Text.Json;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Animation clip payloads, JSON: {"name", "length", "frameRate", "wrap", "curves": [{"path", "component", "property",
/// "keys": [[time, value, in?, out?], ...]}], "events": [{"time", "function", "string", "float", "int"}]}.
/// An animation file may hold several clips as {"clips": [...]}.
/// </summary>
public static class AnimationClipCodec
{
    /// <summary>Decodes every clip of a payload; a single-clip payload gives one.</summary>
    /// <exception cref="InvalidDataException">The payload is not valid.</exception>
    public static List<AnimationClip> DecodeAll(ReadOnlyMemory<byte> json, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        var root = doc.RootElement;
        var result = new List<AnimationClip>();
        try
        {
            if (root.TryGetProperty("clips", out var clips))
            {
                foreach (var c in clips.EnumerateArray())
                    result.Add(DecodeOne(c, what));
            }
            else
            {
                result.Add(DecodeOne(root, what));
            }
            if (result.Count == 0)
                throw new InvalidDataException("no clip");
            return result;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"Animation '{what}': {ex.Message}", ex);
        }
    }

    private static AnimationClip DecodeOne(JsonElement c, string what)
    {
        var curves = new List<AnimationCurve>();
        if (c.TryGetProperty("curves", out var cs))
        {
            foreach (var cv in cs.EnumerateArray())
            {
                var keys = new List<Keyframe>();
                if (cv.TryGetProperty("keys", out var ks))
                {
                    foreach (var k in ks.EnumerateArray())
                    {
                        var v = JsonValues.Vector(k, "keys");
                        int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 1;
                        if (n < 2)
                            throw new InvalidDataException("a key needs at least a time and a value");
                        keys.Add(new Keyframe(v.X, v.Y, v.Z, v.W));
                    }
                }
                curves.Add(new AnimationCurve(JsonValues.String(cv, "path"), JsonValues.String(cv, "component", "Transform"),
                    JsonValues.String(cv, "property"), keys.ToArray()));
            }
        }
        var events = new List<AnimationEvent>();
        if (c.TryGetProperty("events", out var es))
        {
            foreach (var e in es.EnumerateArray())
            {
                events.Add(new AnimationEvent(JsonValues.Float(e, "time"), JsonValues.String(e, "function"),
                    JsonValues.String(e, "string"), JsonValues.Float(e, "float"), JsonValues.Int(e, "int")));
            }
            events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
        float length = JsonValues.Float(c, "length", -1f);
        if (length < 0)
        {
            length = 0;
            foreach (var cv in curves)
            {
                if (cv.Keys.Count > 0)
                    length = Math.Max(length, cv.Keys[^1].Time);
            }
        }
        return new AnimationClip(JsonValues.String(c, "name", what), length, JsonValues.Float(c, "frameRate", 30f),
            ShaderCodec.Enum<AnimationWrapMode>(JsonValues.String(c, "wrap", "Once"), "wrap"), curves, events);
    }
}
