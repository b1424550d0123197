using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Up to <see cref="MaxCount"/> idle bullet comment objects, used last in, first out.</summary>
public sealed class BulletsCache
{
    public const int MaxCount = 10;

    private readonly List<Bullet> cache = new(MaxCount);

    public BulletsCache(SceneObject? template) => goTemplate = template;

    public SceneObject? goTemplate { get; }

    public int Count => cache.Count;

    public bool IsFull => cache.Count >= MaxCount;

    /// <summary>The last idle comment, or null.</summary>
    public Bullet? Take()
    {
        if (cache.Count == 0)
            return null;
        var b = cache[^1];
        cache.RemoveAt(cache.Count - 1);
        return b;
    }

    public void Add(Bullet b) => cache.Add(b);

    /// <summary>Destroys every idle comment's objects.</summary>
    public void Clear()
    {
        foreach (var b in cache)
        {
            if (EngineObject.IsAlive(b.mEmojiText))
                SceneObject.Destroy(b.mEmojiText.SceneObject);
        }
        cache.Clear();
    }
}
