using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

/// <summary>
/// A cell that flies from one point of the screen to another: the start (scattered when <see cref="NeedRandom"/>),
/// the end, the flight time, and the pacing notice that lets its pool launch the next cell after
/// <see cref="SpawnDelay"/> seconds of game time. Main thread only.
/// </summary>
public abstract class BaseFlyCell : Component
{
    /// <summary>Icon fade-in time, seconds.</summary>
    public float FadeInDuration = 0.2f;
    /// <summary>Nominal flight time, seconds.</summary>
    public float FlyTime = 1f;
    /// <summary>Easing of the flight.</summary>
    public Ease FlyCurve = Ease.Linear;
    /// <summary>Icon fade-out time, seconds.</summary>
    public float FadeOutDuration = 0.2f;
    /// <summary>Delay after a launch before the pool may launch the next cell, seconds.</summary>
    public float SpawnDelay = 0.1f;
    /// <summary>How strongly the random start offset changes the flight time.</summary>
    public float TimeAdjustScale = 1f;
    /// <summary>Scatter the start point.</summary>
    public bool NeedRandom;
    /// <summary>Half width of the square the start point is scattered in.</summary>
    public float RandomRange;
    /// <summary>World z of the start and end.</summary>
    public float ZOffset = 10f;

    [NonCloned] protected float realFlyTime;
    [NonCloned] protected Vector3 startPosition;
    [NonCloned] protected Vector3 endPosition;
    [NonCloned] private Action? readyCallback;
    [NonCloned] private float _readyAt = -1f;
    [NonCloned] private bool isPlaying;

    /// <summary>Where the scatter draws come from (tests seed it).</summary>
    [LuaIgnore]
    public Random Random { get; set; } = new();

    public bool IsPlaying => isPlaying;

    /// <summary>The flight time of the current flight, seconds.</summary>
    [LuaIgnore]
    public float RealFlyTime => realFlyTime;

    [LuaIgnore]
    public Vector3 StartPosition => startPosition;

    [LuaIgnore]
    public Vector3 EndPosition => endPosition;

    public virtual void Init()
    {
    }

    [LuaIgnore]
    public virtual void SetFlyData(FlyRequest data)
    {
    }

    /// <summary>Starts the flight; <paramref name="ready"/> is called after <see cref="SpawnDelay"/>, <paramref name="end"/> when the cell is done.</summary>
    [LuaIgnore]
    public virtual void StartFly(Action? ready, Action<BaseFlyCell>? end)
    {
        showWhenStart();
        readyCallback = ready;
        _readyAt = Time.TimeSinceStart + SpawnDelay;
        isPlaying = true;
    }

    protected virtual void showWhenStart()
    {
    }

    protected virtual void showWhenFlyStart()
    {
    }

    protected virtual void showWhenFlyEnd()
    {
    }

    protected virtual void showWhenEnd() => isPlaying = false;

    protected override void OnUpdate()
    {
        if (_readyAt < 0f || Time.TimeSinceStart < _readyAt)
            return;
        _readyAt = -1f;
        var ready = readyCallback;
        readyCallback = null;
        ready?.Invoke();
    }

    /// <summary>
    /// Computes the start (scattered within ±<see cref="RandomRange"/> when <see cref="NeedRandom"/>) and the flight
    /// time, which grows with the squared distance from the scattered start; places the cell at the start.
    /// </summary>
    protected void initPosition(Vector2 s, Vector2 e)
    {
        Vector2 start = s;
        realFlyTime = FlyTime;
        if (NeedRandom)
        {
            float rx = ((float)Random.NextDouble() * 2f - 1f) * RandomRange;
            float ry = ((float)Random.NextDouble() * 2f - 1f) * RandomRange;
            start = s + new Vector2(rx, ry);
            float d2 = (e - s).LengthSquared();
            // A start on the end itself has no distance to compare with: it flies the nominal time.
            if (d2 > 0f)
                realFlyTime = FlyTime * (TimeAdjustScale * ((e - start).LengthSquared() / d2 - 1f) + 1f);
        }
        startPosition = new Vector3(start, ZOffset);
        endPosition = new Vector3(e, ZOffset);
        Transform.Position = startPosition;
    }

    /// <summary>Called by the subclasses when their last step has run.</summary>
    protected void End(Action<BaseFlyCell>? end)
    {
        showWhenEnd();
        end?.Invoke(this);
    }
}
