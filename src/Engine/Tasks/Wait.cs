namespace Gorsel.Engine.Tasks;

/// <summary>The shared wait objects that take no parameters; yielding them never allocates.</summary>
public static class Wait
{
    /// <summary>The next frame's task phase (the same as yielding null).</summary>
    public static readonly WaitNextFrame NextFrame = new();

    /// <summary>The end of the current frame, after rendering.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Just after the next fixed step.</summary>
    public static readonly WaitFixedStep FixedStep = new();
}
