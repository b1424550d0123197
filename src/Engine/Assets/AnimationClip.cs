namespace Gorsel.Engine.Assets;

/// <summary>An animation: curves over properties of an object tree, events, length and wrap mode.</summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Creates a clip.</summary>
    public AnimationClip(string name, float length, float frameRate, AnimationWrapMode wrapMode,
        IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent> events) : base(name)
    {
        Length = length;
        FrameRate = frameRate;
        WrapMode = wrapMode;
        Curves = curves;
        Events = events;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Frames per second it was authored at.</summary>
    public float FrameRate { get; }

    /// <summary>Behaviour past the end.</summary>
    public AnimationWrapMode WrapMode { get; set; }

    /// <summary>The animated properties.</summary>
    public IReadOnlyList<AnimationCurve> Curves { get; }

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }
}
