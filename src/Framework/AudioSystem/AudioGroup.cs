using System.Globalization;

namespace Framework.AudioSystem;

/// <summary>
/// A weighted random choice among clips, defined by scripts: each entry has its clip path, priority
/// and per-play volume, and is chosen with the chance weight ÷ <see cref="totalWeight"/>. Weights,
/// volumes and priorities arrive as whole numbers written as strings (an empty string is 0); a volume
/// of 10000 is full volume. Immutable once built. Main thread.
/// </summary>
public sealed class AudioGroup
{
    /// <summary>Running sums of the weights: the i-th value is the sum of the first i+1 weights.</summary>
    public readonly List<int> weights;

    /// <summary>The entries, in the order given.</summary>
    public readonly List<AudioGroupElem> clips;

    /// <summary>The sum of all weights.</summary>
    public readonly int totalWeight;

    /// <summary>
    /// Builds a group from four string arrays of one script call. The volume and priority arrays must be
    /// at least as long as the clip array; numbers are read with the current culture.
    /// </summary>
    /// <exception cref="ArgumentException">An array is missing or too short, an element is no whole number, or a weight is negative.</exception>
    public AudioGroup(IReadOnlyList<string> clipList, IReadOnlyList<string> weightList, IReadOnlyList<string> volumeList, IReadOnlyList<string> propList)
    {
        ArgumentNullException.ThrowIfNull(clipList);
        ArgumentNullException.ThrowIfNull(weightList);
        ArgumentNullException.ThrowIfNull(volumeList);
        ArgumentNullException.ThrowIfNull(propList);
        if (volumeList.Count < clipList.Count || propList.Count < clipList.Count)
            throw new ArgumentException(
                $"AUDIO: a group of {clipList.Count} clips needs as many volumes and priorities (got {volumeList.Count} and {propList.Count}).");

        clips = new List<AudioGroupElem>(clipList.Count);
        for (int i = 0; i < clipList.Count; i++)
        {
            string path = clipList[i] ?? throw new ArgumentException($"AUDIO: group clip {i + 1} is no string.");
            int prop = ToInt(propList, i, "priority");
            float volume = ToInt(volumeList, i, "volume") / 10000f;
            clips.Add(new AudioGroupElem(path, prop, volume));
        }

        weights = new List<int>(weightList.Count);
        long sum = 0;
        for (int i = 0; i < weightList.Count; i++)
        {
            int w = ToInt(weightList, i, "weight");
            if (w < 0)
                throw new ArgumentException($"AUDIO: group weight {i + 1} is negative ({w}).");
            sum += w;
            if (sum > int.MaxValue)
                throw new ArgumentException("AUDIO: the group's weights add up to more than 2147483647.");
            weights.Add((int)sum);
        }
        totalWeight = (int)sum;
    }

    /// <summary>
    /// Draws an entry with <paramref name="random"/>. False, with an empty path, volume 1 and priority -1,
    /// when the weights add up to 0 or the drawn weight has no clip entry. Allocates nothing.
    /// </summary>
    public bool GetRandomAudioPath(Random random, out string path, out float volume, out int prop)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (totalWeight <= 0)
            return Miss(out path, out volume, out prop);
        return TryGetAt(random.Next(totalWeight), out path, out volume, out prop);
    }

    /// <summary>The entry for the drawn value <paramref name="r"/> (0 .. <see cref="totalWeight"/> − 1): the first whose running weight exceeds it.</summary>
    internal bool TryGetAt(int r, out string path, out float volume, out int prop)
    {
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] <= r)
                continue;
            if (i >= clips.Count)
                break;
            AudioGroupElem elem = clips[i];
            path = elem.clipPath;
            volume = elem.volume;
            prop = elem.prop;
            return true;
        }
        return Miss(out path, out volume, out prop);
    }

    private static bool Miss(out string path, out float volume, out int prop)
    {
        path = "";
        volume = 1f;
        prop = -1;
        return false;
    }

    private static int ToInt(IReadOnlyList<string> list, int index, string what)
    {
        string? text = list[index];
        if (text is null)
            throw new ArgumentException($"AUDIO: group {what} {index + 1} is no string.");
        if (text.Length == 0)
            return 0;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value))
            throw new ArgumentException($"AUDIO: group {what} {index + 1} (\"{text}\") is no whole number.");
        return value;
    }
}
