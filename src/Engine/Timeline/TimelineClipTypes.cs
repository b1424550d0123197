using Gorsel.Engine.Core;

namespace Gorsel.Engine.Timeline;

/// <summary>
/// The clip types timelines may name: each type name maps to a reader that makes the clip's
/// <see cref="PlayableAsset"/> from its fields. Areas of the game register theirs at start-up. Main thread.
/// </summary>
public static class TimelineClipTypes
{
    private static readonly Dictionary<string, Func<TimelineClip, PlayableAsset>> s_types = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the reader of <paramref name="type"/>.</summary>
    public static void Register(string type, Func<TimelineClip, PlayableAsset> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(read);
        s_types[type] = read;
    }

    /// <summary>True when <paramref name="type"/> is registered.</summary>
    public static bool IsRegistered(string type) => s_types.ContainsKey(type);

    /// <summary>The playable asset of <paramref name="clip"/>.</summary>
    /// <exception cref="InvalidDataException">The type is not registered, or its reader refuses the fields.</exception>
    public static PlayableAsset Read(TimelineClip clip, string timeline)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!s_types.TryGetValue(clip.Type, out Func<TimelineClip, PlayableAsset>? read))
            throw new InvalidDataException($"TIMELINE: '{timeline}' has a clip of type '{clip.Type}', which is not a known clip type.");
        try
        {
            return read(clip);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"TIMELINE: '{timeline}': {ex.Message}", ex);
        }
    }
}
