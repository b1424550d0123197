namespace Framework.Tools;

/// <summary>A plain mutable pair.</summary>
public sealed class Pair<T1, T2>
{
    /// <summary>An empty pair.</summary>
    public Pair()
    {
    }

    /// <summary>A pair of both values.</summary>
    public Pair(T1 first, T2 second)
    {
        First = first;
        Second = second;
    }

    /// <summary>The first value.</summary>
    public T1? First { get; set; }

    /// <summary>The second value.</summary>
    public T2? Second { get; set; }
}
