namespace Gorsel.Engine.Timeline;

/// <summary>
/// One clip of a timeline track: its type (the name a clip type registered under, see
/// <see cref="TimelineClipTypes"/>), where it starts and how long it lasts (seconds of timeline time), and
/// its fields. Immutable; made by the timeline's decoder.
/// </summary>
public sealed class TimelineClip
{
    private readonly Dictionary<string, TimelineField> _fields;

    /// <summary>A clip; <paramref name="start"/> 0 or more and <paramref name="duration"/> above 0, both finite.</summary>
    public TimelineClip(string type, double start, double duration, Dictionary<string, TimelineField> fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(fields);
        if (!double.IsFinite(start) || start < 0)
            throw new ArgumentOutOfRangeException(nameof(start), start, $"TIMELINE: clip '{type}' must start at finite seconds, 0 or more.");
        if (!double.IsFinite(duration) || duration <= 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"TIMELINE: clip '{type}' must last finite seconds above 0.");
        Type = type;
        Start = start;
        Duration = duration;
        _fields = fields;
    }

    /// <summary>The clip type's name.</summary>
    public string Type { get; }

    /// <summary>Start, in seconds.</summary>
    public double Start { get; }

    /// <summary>Length, in seconds.</summary>
    public double Duration { get; }

    /// <summary>End (<see cref="Start"/> + <see cref="Duration"/>), in seconds.</summary>
    public double End => Start + Duration;

    /// <summary>The fields by name.</summary>
    public IReadOnlyDictionary<string, TimelineField> Fields => _fields;

    /// <summary>Refuses a field outside <paramref name="known"/>, so that a misspelt name is not silently ignored.</summary>
    /// <exception cref="InvalidDataException">A field has another name.</exception>
    public void CheckFields(params ReadOnlySpan<string> known)
    {
        foreach (string name in _fields.Keys)
        {
            if (!known.Contains(name))
                throw new InvalidDataException($"TIMELINE: clip '{Type}' at {Start}s has no field '{name}' (it has {string.Join(", ", known.ToArray())}).");
        }
    }

    /// <summary>A number field as a float; <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="InvalidDataException">The field is not a number.</exception>
    public float GetFloat(string name, float fallback = 0f) => (float)Get(name, TimelineFieldKind.Number, fallback).Number;

    /// <summary>A bool field; <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="InvalidDataException">The field is not true or false.</exception>
    public bool GetBool(string name, bool fallback = false) =>
        _fields.ContainsKey(name) ? Get(name, TimelineFieldKind.Bool, 0).Bool : fallback;

    /// <summary>A string field; empty when absent.</summary>
    /// <exception cref="InvalidDataException">The field is not a string.</exception>
    public string GetString(string name) =>
        _fields.ContainsKey(name) ? Get(name, TimelineFieldKind.String, 0).Text ?? "" : "";

    /// <summary>An exposed-key field; an empty key (resolving to nothing) when absent.</summary>
    /// <exception cref="InvalidDataException">The field is not a key.</exception>
    public ExposedReference<T> GetReference<T>(string name) where T : Scene.EngineObject =>
        new(_fields.ContainsKey(name) ? Get(name, TimelineFieldKind.Key, 0).Text ?? "" : "");

    private TimelineField Get(string name, TimelineFieldKind kind, double fallback)
    {
        if (!_fields.TryGetValue(name, out TimelineField field))
            return new TimelineField(TimelineFieldKind.Number, fallback, false, null);
        if (field.Kind != kind)
            throw new InvalidDataException($"TIMELINE: field '{name}' of clip '{Type}' at {Start}s must be a {kind.ToString().ToLowerInvariant()}, not a {field.Kind.ToString().ToLowerInvariant()}.");
        return field;
    }
}
