namespace Framework.UI;

/// <summary>
/// A fixed ring of waiting bullet comments. When full it either replaces its oldest entry (<see cref="allowOverride"/>)
/// or ignores the new one. Allocates nothing after construction.
/// </summary>
public sealed class CircularStringQueue
{
    private readonly StringTypePair[] innerArray;
    private readonly bool allowOverride;
    private readonly int queueCapacity;
    private int startIdx;
    private int endIdx;
    private int currCount;

    public CircularStringQueue(int capacity, bool allowOverride)
    {
        queueCapacity = Math.Max(1, capacity);
        innerArray = new StringTypePair[queueCapacity];
        this.allowOverride = allowOverride;
    }

    public int Count => currCount;

    public int Capacity => queueCapacity;

    /// <summary>Adds an entry; an empty content is ignored, a full ring drops its oldest entry or the new one.</summary>
    public void Enqueue(in StringTypePair entry)
    {
        if (!entry.HasContent)
            return;
        if (currCount == queueCapacity)
        {
            if (!allowOverride)
                return;
            innerArray[endIdx] = entry;
            endIdx = (endIdx + 1) % queueCapacity;
            startIdx = endIdx;
            return;
        }
        innerArray[endIdx] = entry;
        endIdx = (endIdx + 1) % queueCapacity;
        currCount++;
    }

    /// <summary>The oldest entry, taken off the ring; an empty entry when there is none.</summary>
    public StringTypePair Dequeue()
    {
        if (currCount == 0)
            return default;
        var e = innerArray[startIdx];
        innerArray[startIdx] = default;
        startIdx = (startIdx + 1) % queueCapacity;
        currCount--;
        return e;
    }

    /// <summary>The entry <paramref name="i"/> places after the oldest.</summary>
    public StringTypePair Peek(int i) => innerArray[(startIdx + i) % queueCapacity];

    /// <summary>Removes every entry of <paramref name="type"/>, keeping the others whole and in order.</summary>
    public void RemoveType(int type)
    {
        int kept = 0;
        for (int i = 0; i < currCount; i++)
        {
            var e = innerArray[(startIdx + i) % queueCapacity];
            if (e.type == type)
                continue;
            innerArray[(startIdx + kept) % queueCapacity] = e;
            kept++;
        }
        if (kept == currCount)
            return;
        for (int i = kept; i < currCount; i++)
            innerArray[(startIdx + i) % queueCapacity] = default;
        currCount = kept;
        endIdx = (startIdx + kept) % queueCapacity;
    }

    public void Clear()
    {
        Array.Clear(innerArray);
        startIdx = endIdx = currCount = 0;
    }
}
