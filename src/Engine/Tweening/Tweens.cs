using Gorsel.Engine.Core;
using System.Numerics;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Engine.Tweening;

/// <summary>
/// The tweening library: creates tweens, steps every running tween once per frame and finds them
/// by target or id to kill them. A new tween starts playing at the next step. While a
/// <see cref="GameHost"/> runs, a hidden driver object steps the tweens in the update phase (on
/// scaled or unscaled frame time); a tween whose target is a destroyed engine object ends quietly.
/// Main thread only; creating a tween allocates it (and the caller's getter and setter), stepping
/// allocates nothing.
/// </summary>
public static partial class Tweens
{
    static Tweens()
    {
        ResetRegistry.Register("Tweens.Reset", Reset, ResetOrder.Engine);
    }

    private static readonly List<Tween> s_running = [];
    private static bool s_stepping;
    private static TweenDriver? s_driver;

    /// <summary>Number of tweens being played (sequences count once).</summary>
    public static int RunningCount => s_running.Count;

    /// <summary>Tweens a float through a getter and a setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Add(new Tweener<float>(getter, setter, end, duration, TweenInterpolation.Float));

    /// <summary>Tweens an integer (rounded to the nearest value at each step).</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => Add(new Tweener<int>(getter, setter, end, duration, TweenInterpolation.Int));

    /// <summary>Tweens a 2D vector (the UI's anchored positions use this).</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Add(new Tweener<Vector2>(getter, setter, end, duration, TweenInterpolation.Vector2));

    /// <summary>Tweens a 3D vector.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Add(new Tweener<Vector3>(getter, setter, end, duration, TweenInterpolation.Vector3));

    /// <summary>Tweens a colour component-wise.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Add(new Tweener<Color>(getter, setter, end, duration, TweenInterpolation.Color));

    /// <summary>Tweens a rotation the shortest way round.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => Add(new Tweener<Quaternion>(getter, setter, end, duration, TweenInterpolation.Rotation));

    /// <summary>Moves a transform's world position.</summary>
    public static Tweener<Vector3> Move(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);
    }

    /// <summary>Moves a transform's position relative to its parent.</summary>
    public static Tweener<Vector3> LocalMove(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);
    }

    /// <summary>Moves only the X of a transform's local position; Y and Z stay free for others.</summary>
    public static Tweener<float> LocalMoveX(Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return To(() => transform.LocalPosition.X, x =>
        {
            Vector3 p = transform.LocalPosition;
            p.X = x;
            transform.LocalPosition = p;
        }, end, duration).SetTarget(transform);
    }

    /// <summary>
    /// Turns a transform to Euler angles in degrees (world, or relative to its parent with
    /// <paramref name="local"/>), the shortest way round: 350 degrees from 0 is a 10-degree turn back.
    /// </summary>
    public static Tweener<Quaternion> Rotate(Transform transform, Vector3 endEulerAngles, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Quaternion end = Euler.ToQuaternion(endEulerAngles);
        Tweener<Quaternion> tween = local
            ? To(() => transform.LocalRotation, q => transform.LocalRotation = q, end, duration)
            : To(() => transform.Rotation, q => transform.Rotation = q, end, duration);
        return tween.SetTarget(transform);
    }

    /// <summary>Scales a transform uniformly to <paramref name="end"/> (its local scale).</summary>
    public static Tweener<Vector3> Scale(Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return To(() => transform.LocalScale, v => transform.LocalScale = v, new Vector3(end), duration).SetTarget(transform);
    }

    /// <summary>Moves a UI rectangle's anchored position (its pivot's offset from its anchors).</summary>
    public static Tweener<Vector2> AnchoredPosition(RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);
    }

    /// <summary>An empty sequence, played from the next step; fill it before then.</summary>
    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills the running tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, byId: false, complete);
    }

    /// <summary>Kills the running tweens whose id equals <paramref name="id"/>; returns how many.</summary>
    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(id, byId: true, complete);
    }

    /// <summary>Pauses the playing tweens whose id equals <paramref name="id"/>; returns how many were paused.</summary>
    public static int PauseById(object id) => SetPlayingWhere(id, playing: false);

    /// <summary>Resumes the paused tweens whose id equals <paramref name="id"/>; returns how many were resumed.</summary>
    public static int PlayById(object id) => SetPlayingWhere(id, playing: true);

    /// <summary>Kills every running tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        // Tweens that complete hooks start meanwhile are not part of this kill.
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            if (!s_running[i].IsKilled)
            {
                s_running[i].Kill(complete);
                killed++;
            }
        }
        Compact();
        return killed;
    }

    /// <summary>True when a running tween has this target.</summary>
    public static bool IsTweening(object target)
    {
        for (int i = 0; i < s_running.Count; i++)
        {
            Tween tween = s_running[i];
            if (tween.IsActive && Equals(tween.Target, target))
                return true;
        }
        return false;
    }

    /// <summary>Steps every running tween; called once per frame by the tween driver (or a test).</summary>
    internal static void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (s_stepping)
            throw new InvalidOperationException("TWEEN: the tweens are already being stepped.");
        s_stepping = true;
        try
        {
            // Tweens created during the step are appended and start at the next one.
            int count = s_running.Count;
            for (int i = 0; i < count; i++)
            {
                Tween tween = s_running[i];
                tween.Step(tween.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            s_stepping = false;
            Compact();
        }
    }

    /// <summary>Forgets every tween without calling hooks (the host's shutdown and tests).</summary>
    internal static void Reset()
    {
        for (int i = 0; i < s_running.Count; i++)
        {
            if (!s_running[i].IsKilled)
                s_running[i].Kill();
        }
        s_running.Clear();
    }

    /// <summary>Puts a restarted tween that had completed back into the running list.</summary>
    internal static void Revive(Tween tween)
    {
        if (!s_running.Contains(tween))
            Add(tween);
    }

    /// <summary>Takes a tween out of the running list (it moved into a sequence).</summary>
    internal static void Detach(Tween tween)
    {
        int index = s_running.IndexOf(tween);
        if (index < 0)
            return;
        if (s_stepping)
            s_running[index] = Placeholder.Instance;
        else
            s_running.RemoveAt(index);
    }

    /// <summary>The driver going away: its host is shutting down, so every tween goes with it.</summary>
    internal static void DriverDestroyed(TweenDriver driver)
    {
        if (driver != s_driver)
            return;
        s_driver = null;
        Reset();
    }

    private static T Add<T>(T tween) where T : Tween
    {
        s_running.Add(tween);
        if (GameHost.Current != null && (s_driver is null || s_driver.IsDestroyed))
            s_driver = TweenDriver.Create();
        return tween;
    }

    private static int KillWhere(object key, bool byId, bool complete)
    {
        int killed = 0;
        // Tweens that complete hooks start meanwhile are not part of this kill.
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = s_running[i];
            if (tween.IsKilled || tween.IsComplete || !Equals(byId ? tween.Id : tween.Target, key))
                continue;
            tween.Kill(complete);
            killed++;
        }
        if (!s_stepping)
            Compact();
        return killed;
    }

    private static int SetPlayingWhere(object id, bool playing)
    {
        ArgumentNullException.ThrowIfNull(id);
        int changed = 0;
        for (int i = 0; i < s_running.Count; i++)
        {
            Tween tween = s_running[i];
            if (!tween.IsActive || tween.IsPlaying == playing || !Equals(tween.Id, id))
                continue;
            if (playing)
                tween.Play();
            else
                tween.Pause();
            changed++;
        }
        return changed;
    }

    // Removes ended tweens in place, keeping the order of the others.
    private static void Compact()
    {
        if (s_stepping)
            return;
        int kept = 0;
        for (int i = 0; i < s_running.Count; i++)
        {
            Tween tween = s_running[i];
            if (tween.IsActive)
                s_running[kept++] = tween;
        }
        s_running.RemoveRange(kept, s_running.Count - kept);
    }

    // Fills the slot of a tween that left the list during a step, so indices stay valid.
    private sealed class Placeholder : Tween
    {
        public static readonly Placeholder Instance = new();

        private Placeholder()
            : base(0f)
        {
            Kill();
        }

        private protected override void OnStart()
        {
        }

        private protected override void Render(float time)
        {
        }
    }
}
