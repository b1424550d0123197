namespace Gorsel.Engine.Animation;

/// <summary>
/// Playback time of one clip and the events a step passes. Time runs unwrapped (a looping clip's
/// time keeps growing); the sampled time folds it into the clip by the wrap mode. An event fires
/// when a step passes its time, and at the start of a fresh play also when it sits exactly at the
/// start; looping clips fire their events once per pass. Does not allocate.
/// </summary>
internal sealed class ClipTimeline
{
    // A huge step over a short looping clip fires the events of its last passes only.
    private const int MaxPassesPerStep = 64;

    private double _time;
    private bool _fresh;

    public ClipTimeline(AnimationClip clip)
    {
        Clip = clip;
    }

    public AnimationClip Clip { get; }

    /// <summary>The resolved end mode (never <see cref="WrapMode.Default"/>).</summary>
    public WrapMode Mode { get; set; } = WrapMode.Once;

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Changes whenever playback is restarted or stopped, so event loops notice a handler that did so.</summary>
    public int Generation { get; private set; }

    /// <summary>Unwrapped time in seconds.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = value;
    }

    /// <summary>The clip time to show for the current time.</summary>
    public float SampleTime => Fold(_time);

    public void Restart(float time = 0f)
    {
        _time = time;
        _fresh = true;
        IsPlaying = true;
        Generation++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Generation++;
    }

    /// <summary>Moves the time by a frame (seconds times speed); the result says which events to fire and whether a one-shot clip ended.</summary>
    public TimelineStep Move(float seconds)
    {
        double from = _time;
        double to = from + (double)seconds * Speed;
        float length = Clip.Length;
        bool ended = false;
        if (Mode is WrapMode.Once or WrapMode.ClampForever || length <= 0f)
        {
            to = Math.Clamp(to, 0.0, length);
            ended = Mode != WrapMode.ClampForever && (Speed >= 0f ? to >= length : to <= 0.0);
        }
        _time = to;
        var step = new TimelineStep(from, to, _fresh, ended, Generation);
        _fresh = false;
        return step;
    }

    /// <summary>Fires the events of a step in the order playback passed them; stops early when a handler restarted or stopped playback.</summary>
    public void Fire(in TimelineStep step, Action<AnimationEvent> fire)
    {
        IReadOnlyList<AnimationEvent> events = Clip.Events;
        if (events.Count == 0)
            return;
        float length = Clip.Length;
        bool forward = step.To >= step.From;
        bool cycles = Mode is WrapMode.Loop or WrapMode.PingPong && length > 0f;

        long first = 0, last = 0;
        if (cycles)
        {
            first = (long)Math.Floor(step.From / length);
            last = (long)Math.Floor(step.To / length);
            if (forward && last - first >= MaxPassesPerStep)
                first = last - MaxPassesPerStep + 1;
            else if (!forward && first - last >= MaxPassesPerStep)
                first = last + MaxPassesPerStep - 1;
        }

        for (long pass = first; forward ? pass <= last : pass >= last; pass += forward ? 1 : -1)
        {
            bool mirrored = Mode == WrapMode.PingPong && (pass & 1) != 0;
            double offset = cycles ? pass * (double)length : 0.0;
            // Positions rise with the event index unless the pass is mirrored; walk them in sweep order.
            bool ascending = forward != mirrored;
            for (int k = 0; k < events.Count; k++)
            {
                AnimationEvent e = events[ascending ? k : events.Count - 1 - k];
                if (e.Time > length)
                    continue;
                double at = offset + (mirrored ? length - e.Time : e.Time);
                bool passed = forward
                    ? (at > step.From || (step.Fresh && at == step.From)) && at <= step.To
                    : (at < step.From || (step.Fresh && at == step.From)) && at >= step.To;
                if (!passed)
                    continue;
                fire(e);
                if (Generation != step.Generation)
                    return;
            }
        }
    }

    private float Fold(double time)
    {
        float length = Clip.Length;
        if (length <= 0f)
            return 0f;
        switch (Mode)
        {
            case WrapMode.Loop:
                return (float)(time - Math.Floor(time / length) * length);
            case WrapMode.PingPong:
                double m = time - Math.Floor(time / (2.0 * length)) * 2.0 * length;
                return (float)(m > length ? 2.0 * length - m : m);
            default:
                return (float)Math.Clamp(time, 0.0, length);
        }
    }
}
