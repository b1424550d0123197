namespace Gorsel.Engine.Tweening;

/// <summary>
/// A running animation of values over time: a <see cref="Tweener{T}"/> for one value or a
/// <see cref="Sequence"/> of other tweens. Created through <see cref="Tweens"/>, which plays it
/// from the next frame on and forgets it once it completes or is killed. Settings are chained
/// with the extension methods of <see cref="TweenSettings"/>. Main thread only; stepping a tween
/// does not allocate.
/// </summary>
public abstract class Tween
{
    private float _clock;
    private bool _started;

    private protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "TWEEN: duration must be a finite number of seconds, 0 or more.");
        Duration = duration;
    }

    /// <summary>Length in seconds, delay not included.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds waited before the tween starts (it reads its start values then).</summary>
    public float Delay { get; internal set; }

    /// <summary>The ease; <see cref="Ease.Unset"/> means the library's default.</summary>
    public Ease Ease { get; internal set; } = Ease.Unset;

    /// <summary>A curve used as the ease instead of <see cref="Ease"/> (time and value 0-1), or none.</summary>
    public AnimationCurve? EaseCurve { get; internal set; }

    /// <summary>Any key that groups tweens for <see cref="Tweens.KillById"/>.</summary>
    public object? Id { get; internal set; }

    /// <summary>The object the tween animates, for <see cref="Tweens.Kill(object, bool)"/>; a destroyed engine object ends the tween.</summary>
    public object? Target { get; internal set; }

    /// <summary>True to run on unscaled time (unaffected by the time scale).</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Called after each step that changed the animated values.</summary>
    public Action? UpdateHook { get; internal set; }

    /// <summary>Called once when the tween reaches its end (also when killed with completion).</summary>
    public Action? CompleteHook { get; internal set; }

    /// <summary>Seconds played since the delay ended, at most <see cref="Duration"/>.</summary>
    public float Elapsed => Math.Clamp(_clock - Delay, 0f, Duration);

    /// <summary>False while paused.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once the end was reached.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once killed (completing or not).</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True while the tween can still run: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The sequence this tween runs in, or none.</summary>
    public Sequence? Owner { get; internal set; }

    /// <summary>Pauses the tween where it stands.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end values and calls
    /// its complete hook; otherwise the values stay where they are and no hook is called. A tween
    /// inside a sequence is controlled through its sequence and cannot be killed on its own.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (Owner != null)
            throw new InvalidOperationException("TWEEN: a tween inside a sequence is killed with its sequence.");
        if (complete && !IsComplete)
            Finish();
        IsKilled = true;
    }

    /// <summary>
    /// Rewinds to the start and plays from there: a tween past its delay shows its start values at once
    /// (those it read when it first started), and a completed tween runs again. A killed tween and one
    /// inside a sequence cannot restart.
    /// </summary>
    public void Restart()
    {
        if (IsKilled)
            throw new InvalidOperationException("TWEEN: a killed tween cannot restart.");
        if (Owner != null)
            throw new InvalidOperationException("TWEEN: a tween inside a sequence restarts with its sequence.");
        bool wasComplete = IsComplete;
        Rewind();
        if (Delay <= 0f)
            MoveTo(0f);
        if (wasComplete)
            Tweens.Revive(this);
    }

    /// <summary>Back to time 0, playing and not complete; the start values already read are kept.</summary>
    internal void Rewind()
    {
        _clock = 0f;
        IsComplete = false;
        IsPlaying = true;
        OnRewind();
    }

    /// <summary>Rewinds what the tween holds (a sequence its steps).</summary>
    private protected virtual void OnRewind()
    {
    }

    /// <summary>Jumps to the end and calls the complete hook; the tween is then done.</summary>
    public void Complete()
    {
        if (IsActive)
            Finish();
    }

    /// <summary>Advances by a frame's time; true when the tween has ended and can be forgotten.</summary>
    internal bool Step(float seconds)
    {
        if (IsKilled || IsComplete)
            return true;
        if (!IsPlaying)
            return false;
        if (Target is Scene.EngineObject owner && owner.IsDestroyed)
        {
            // The animated object is gone: setting its values now would touch a destroyed object.
            IsKilled = true;
            return true;
        }
        MoveTo(_clock + seconds);
        return IsComplete || IsKilled;
    }

    /// <summary>Moves the local clock (delay included) forward to <paramref name="clock"/>.</summary>
    internal void MoveTo(float clock)
    {
        _clock = clock;
        if (_clock < Delay)
            return;
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        float time = _clock - Delay;
        if (time >= Duration)
        {
            Finish();
            return;
        }
        Render(time);
        UpdateHook?.Invoke();
    }

    /// <summary>Delay plus duration: the span a sequence reserves for this tween.</summary>
    internal float Span => Delay + Duration;

    /// <summary>Reads start values; runs once, when the delay has passed.</summary>
    private protected abstract void OnStart();

    /// <summary>Sets the animated values for a time 0 to <see cref="Duration"/>.</summary>
    private protected abstract void Render(float time);

    /// <summary>Eased progress 0-1 for a time within the duration.</summary>
    private protected float EasedProgress(float time)
    {
        float t = Duration > 0f ? time / Duration : 1f;
        return EaseCurve != null ? EaseCurve.Evaluate(t) : EaseFunctions.Evaluate(Ease, t);
    }

    private void Finish()
    {
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        _clock = Math.Max(_clock, Span);
        Render(Duration);
        IsComplete = true;
        UpdateHook?.Invoke();
        CompleteHook?.Invoke();
    }
}
