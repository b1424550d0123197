namespace Gorsel.Engine.Animation;

/// <summary>
/// The playback of one clip on a <see cref="ClipAnimation"/>: its time, speed and end mode.
/// Owned by the component; found by clip name.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
        Timeline = new ClipTimeline(clip);
        Binding = new ClipBinding(clip);
    }

    /// <summary>The name the clip is played by.</summary>
    public string Name { get; }

    /// <summary>The clip.</summary>
    public AnimationClip Clip { get; }

    /// <summary>End mode; <see cref="WrapMode.Default"/> uses the clip's own (and <see cref="WrapMode.Once"/> when the clip has none).</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Playback speed factor (negative plays backwards).</summary>
    public float Speed
    {
        get => Timeline.Speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Speed), value, "ANIMATION: a speed is a finite number.");
            Timeline.Speed = value;
        }
    }

    /// <summary>Time in seconds since the start (keeps growing on looping clips).</summary>
    public float Time
    {
        get => Timeline.Time;
        set => Timeline.Time = value;
    }

    /// <summary>Time over the clip's length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>True while playing.</summary>
    public bool IsPlaying => Timeline.IsPlaying;

    internal ClipTimeline Timeline { get; }

    internal ClipBinding Binding { get; }

    /// <summary>The mode the timeline runs with now.</summary>
    internal WrapMode ResolvedWrapMode =>
        WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;
}
