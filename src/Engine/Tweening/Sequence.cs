namespace Gorsel.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Each tween is placed at a time (after
/// the previous one with <see cref="Append"/>, beside it with <see cref="Join"/>, or at a given time
/// with <see cref="Insert"/>); it reads its start values when the timeline reaches it, so a move
/// appended after another starts where the first one ended. The sequence's own time runs linearly
/// (its ease is not used). Tweens in a sequence belong to it: they are killed and completed with it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private float _lastInsertTime;
    private float _renderedTime = -1f;

    internal Sequence()
        : base(0f)
    {
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _entries.Count;

    /// <summary>Places a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places a tween at the same time as the one added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastInsertTime, tween);

    /// <summary>Places a tween at a time in seconds from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckTime(atSeconds);
        return Place(atSeconds, tween);
    }

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        CheckOpen();
        _lastInsertTime = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the end; it runs when the timeline passes it.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at a time in seconds; it runs when the timeline passes it.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atSeconds);
        CheckOpen();
        _entries.Add(new Entry(atSeconds, null, callback));
        _lastInsertTime = atSeconds;
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this)
            throw new ArgumentException("TWEEN: a sequence cannot contain itself.", nameof(tween));
        if (tween.Owner != null)
            throw new ArgumentException("TWEEN: the tween already belongs to a sequence.", nameof(tween));
        if (!tween.IsActive)
            throw new ArgumentException("TWEEN: the tween has already ended.", nameof(tween));
        Tweens.Detach(tween);
        tween.Owner = this;
        _entries.Add(new Entry(at, tween, null));
        _lastInsertTime = at;
        Duration = Math.Max(Duration, at + tween.Span);
        return this;
    }

    private void CheckOpen()
    {
        if (_renderedTime >= 0f || !IsActive)
            throw new InvalidOperationException("TWEEN: a sequence cannot change once it has started.");
    }

    private static void CheckTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "TWEEN: times are finite seconds, 0 or more.");
    }

    private protected override void OnStart()
    {
    }

    private protected override void OnRewind()
    {
        _renderedTime = -1f;
        for (int i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.Rewind();
    }

    private protected override void Render(float time)
    {
        float previous = _renderedTime;
        _renderedTime = time;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry entry = _entries[i];
            if (entry.Callback != null)
            {
                // Runs once, when the timeline passes its time (a callback at 0 runs on the first step).
                if (entry.At <= time && (entry.At > previous || (previous < 0f && entry.At == 0f)))
                    entry.Callback();
                continue;
            }
            Tween tween = entry.Tween!;
            if (tween.IsComplete || time < entry.At)
                continue;
            tween.MoveTo(time - entry.At);
        }
    }

    private readonly record struct Entry(float At, Tween? Tween, Action? Callback);
}
