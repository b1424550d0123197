/*
 * Turns the JSON of an animation file into AnimationClip objects. DecodeAll parses the payload and
 * passes each clip element to DecodeOne, which names its curves' targets through Property and
 * reads event arguments through Argument. These helpers throw messages about the element at hand,
 * and DecodeAll wraps them in one exception that names the animation. The parsed document is
 * disposed when DecodeAll returns, so a clip must hold decoded values and no JsonElement.
 */
using System.Text.Json;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Animation clip payloads, JSON: {"name", "length", "frameRate", "wrap", "curves": [{"path", "property",
/// "keys": [[time, value, in?, out?], ...]}], "events": [{"time", "function", and one of "string", "float", "int"}]}.
/// A property is "localPosition.x", "localEulerAngles.y", "localRotation.w" (a quaternion component), "localScale.z"
/// (any axis), "alpha" or "active", or an
/// <see cref="AnimatedProperty"/> name; "wrap" is a <see cref="WrapMode"/> name. An animation file may hold
/// several clips as {"clips": [...]}.
/// </summary>
public static class AnimationClipCodec
{
    /// <summary>
    /// Maps the dotted spellings to animated properties, ignoring case, so "LOCALSCALE.X" finds
    /// LocalScaleX. Property searches this table before the enum's own names and lists its keys in
    /// the error for an unknown name.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> s_properties = new(StringComparer.OrdinalIgnoreCase)
    {
        ["localPosition.x"] = AnimatedProperty.LocalPositionX,
        ["localPosition.y"] = AnimatedProperty.LocalPositionY,
        ["localPosition.z"] = AnimatedProperty.LocalPositionZ,
        ["localEulerAngles.x"] = AnimatedProperty.LocalEulerX,
        ["localEulerAngles.y"] = AnimatedProperty.LocalEulerY,
        ["localEulerAngles.z"] = AnimatedProperty.LocalEulerZ,
        ["localScale.x"] = AnimatedProperty.LocalScaleX,
        ["localScale.y"] = AnimatedProperty.LocalScaleY,
        ["localScale.z"] = AnimatedProperty.LocalScaleZ,
        ["localRotation.x"] = AnimatedProperty.LocalRotationX,
        ["localRotation.y"] = AnimatedProperty.LocalRotationY,
        ["localRotation.z"] = AnimatedProperty.LocalRotationZ,
        ["localRotation.w"] = AnimatedProperty.LocalRotationW,
        ["alpha"] = AnimatedProperty.Alpha,
        ["active"] = AnimatedProperty.Active,
    };

    /// <summary>Decodes every clip of a payload; a single-clip payload gives one.</summary>
    /// <exception cref="InvalidDataException">The payload is not valid.</exception>
    public static List<AnimationClip> DecodeAll(ReadOnlyMemory<byte> json, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        var root = doc.RootElement;
        var result = new List<AnimationClip>();
        try
        {
            // On a root that is not an object, TryGetProperty throws InvalidOperationException,
            // which the catch below reports as a damaged payload.
            if (root.TryGetProperty("clips", out var clips))
            {
                foreach (var c in clips.EnumerateArray())
                    result.Add(DecodeOne(c, what));
            }
            else
            {
                result.Add(DecodeOne(root, what));
            }
            // Reached with nothing decoded when "clips" is an empty array. Refusing it lets a
            // caller take the first clip without a check, as AssetDecoder does.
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
        var clip = new AnimationClip(JsonValues.String(c, "name", what))
        {
            FrameRate = JsonValues.Float(c, "frameRate", 30f),
            WrapMode = ShaderCodec.Enum<WrapMode>(JsonValues.String(c, "wrap", nameof(WrapMode.Default)), "wrap"),
        };
        if (c.TryGetProperty("curves", out var cs))
        {
            foreach (var cv in cs.EnumerateArray())
            {
                var curve = new AnimationCurve();
                if (cv.TryGetProperty("keys", out var ks))
                {
                    foreach (var k in ks.EnumerateArray())
                    {
                        var v = JsonValues.Vector(k, "keys");
                        // The four-component vector does not tell how many numbers the key gave,
                        // so they are counted on the element: [0.5, 2] counts 2 and passes, while
                        // [0.5] or a bare 0.5 counts 1 and is refused.
                        int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 1;
                        if (n < 2)
                            throw new InvalidDataException("a key needs at least a time and a value");
                        curve.AddKey(new Keyframe(v.X, v.Y, v.Z, v.W));
                    }
                }
                clip.SetCurve(JsonValues.String(cv, "path"), Property(JsonValues.String(cv, "property")), curve);
            }
        }
        if (c.TryGetProperty("events", out var es))
        {
            foreach (var e in es.EnumerateArray())
                clip.AddEvent(JsonValues.Float(e, "time"), JsonValues.String(e, "function"), Argument(e));
        }
        // The default of -1 stands for an absent length, so a negative one is ignored too and the
        // clip keeps the length it has; 0 is applied. Setting it after the curves and events makes
        // the payload's value the last one written.
        float length = JsonValues.Float(c, "length", -1f);
        if (length >= 0)
            clip.Length = length;
        return clip;
    }

    private static AnimatedProperty Property(string name)
    {
        // TryParse also accepts numbers, so IsDefined refuses values the enum lacks and the digit
        // test refuses a name such as "3". An empty name fails TryParse first, so name[0] is not
        // reached.
        if (s_properties.TryGetValue(name, out var p) ||
            (Enum.TryParse(name, true, out p) && Enum.IsDefined(p) && !char.IsDigit(name[0])))
            return p;
        throw new InvalidDataException($"unknown animated property '{name}' (one of: {string.Join(", ", s_properties.Keys)})");
    }

    /// <summary>
    /// Gives the event's single argument, or null when it has none. Presence is counted rather than
    /// taking the first match, so {"string": "a", "int": 2} counts 2 and throws instead of dropping
    /// one silently.
    /// </summary>
    private static object? Argument(JsonElement e)
    {
        object? argument = null;
        int given = 0;
        if (e.TryGetProperty("string", out _))
        {
            argument = JsonValues.String(e, "string");
            given++;
        }
        if (e.TryGetProperty("float", out _))
        {
            argument = JsonValues.Float(e, "float");
            given++;
        }
        if (e.TryGetProperty("int", out _))
        {
            argument = JsonValues.Int(e, "int");
            given++;
        }
        return given <= 1 ? argument : throw new InvalidDataException($"the event '{JsonValues.String(e, "function")}' gives {given} arguments; it takes one");
    }
}
