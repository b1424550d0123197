using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Timeline;

/// <summary>
/// A timeline (".timeline" files): tracks of typed clips, and the exposed keys its clips may name, which
/// each <see cref="TimelinePlayer"/> binds to objects of its own. Its duration is the latest clip end, or
/// the longer duration the file gives. Immutable.
/// </summary>
public sealed class TimelineAsset : Asset
{
    /// <summary>A timeline of <paramref name="tracks"/>; keys named by clips must be among <paramref name="exposedKeys"/>.</summary>
    /// <exception cref="ArgumentException">A clip names a key that is not exposed, or the duration is not finite.</exception>
    public TimelineAsset(string name, IReadOnlyList<TimelineTrack> tracks, IReadOnlyList<string> exposedKeys, double duration = 0)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        ArgumentNullException.ThrowIfNull(exposedKeys);
        if (!double.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"TIMELINE: the duration of '{name}' must be finite seconds, 0 or more.");
        double end = duration;
        for (int t = 0; t < tracks.Count; t++)
        {
            for (int c = 0; c < tracks[t].Clips.Count; c++)
            {
                TimelineClip clip = tracks[t].Clips[c];
                end = Math.Max(end, clip.End);
                foreach (KeyValuePair<string, TimelineField> f in clip.Fields)
                {
                    if (f.Value.Kind == TimelineFieldKind.Key && !exposedKeys.Contains(f.Value.Text))
                        throw new ArgumentException($"TIMELINE: field '{f.Key}' of clip '{clip.Type}' in '{name}' names the key '{f.Value.Text}', which the timeline does not expose.");
                }
            }
        }
        Tracks = tracks;
        ExposedKeys = exposedKeys;
        Duration = end;
    }

    /// <summary>The tracks, in the asset's order.</summary>
    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>The keys clips may name.</summary>
    public IReadOnlyList<string> ExposedKeys { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration { get; }
}
