using System.Numerics;

namespace Framework.Localization.RunTimeTool;

/// <summary>The findings of one displayed text: object path → reason (in insertion order) and its latest viewport position.</summary>
public sealed class TextSet
{
    /// <summary>Object path → reason, in insertion order.</summary>
    public readonly List<KeyValuePair<string, string>> pathAndReason = [];

    /// <summary>Viewport position of the text's object at its latest finding.</summary>
    public Vector2 pos;

    /// <summary>The reason recorded for <paramref name="path"/>, or null.</summary>
    public string? ReasonOf(string path)
    {
        foreach (var pair in pathAndReason)
        {
            if (pair.Key == path)
                return pair.Value;
        }
        return null;
    }

    /// <summary>Adds the pair, or replaces the reason of a path already present.</summary>
    public void Set(string path, string reason)
    {
        for (int i = 0; i < pathAndReason.Count; i++)
        {
            if (pathAndReason[i].Key == path)
            {
                pathAndReason[i] = new(path, reason);
                return;
            }
        }
        pathAndReason.Add(new(path, reason));
    }
}
