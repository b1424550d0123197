using System.Numerics;
using System.Runtime.CompilerServices;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;

namespace Framework.EffectSystem;

/// <summary>
/// Lets scripts animate the object it sits on without per-frame code: moves (world, local, local X, a
/// UI element's anchored position), rotations (to Euler angles the short way round, or about a point),
/// uniform scaling and short sequences described by a script table. Every tween it starts targets this
/// component, so <see cref="KillTween"/> (also run when the component is destroyed) stops all of them
/// without completing them. End callbacks are one-shot script functions: called without arguments,
/// then released; those of tweens stopped early are released uncalled. Main thread only.
/// </summary>
[LuaBind]
public sealed class TweenComponent : Component
{
    [NonCloned] private Sequence? seq;
    [NonCloned] private Tween? flySeq;
    [NonCloned] private Tween? moveTween;
    [NonCloned] private Tween? moveTweenFull;
    [NonCloned] private readonly List<TweenCallback> _pending = [];

    /// <summary>Turns the object to Euler angles (0, 0, <paramref name="degree"/>) over <paramref name="duration"/> seconds (OutCubic).</summary>
    public void Rotate(float degree, float duration) =>
        Tweens.Rotate(Transform, new Vector3(0f, 0f, Finite(degree, nameof(Rotate))), duration).SetEase(Ease.OutCubic).SetTarget(this);

    /// <summary>Moves the local X coordinate to <paramref name="x"/> (OutCubic).</summary>
    public void MoveToX(float x, float duration) =>
        Tweens.LocalMoveX(Transform, Finite(x, nameof(MoveToX)), duration).SetEase(Ease.OutCubic).SetTarget(this);

    /// <summary>
    /// Moves the local X to <paramref name="x"/> as the next step of this component's sequence; with
    /// <paramref name="activeWhenEnd"/> the object is activated at once, without it deactivated after the
    /// move. Ignored while the sequence plays. A sequence that has finished is replaced by a new one.
    /// </summary>
    public void MoveToXSetActive(float x, float duration, bool activeWhenEnd)
    {
        Finite(x, nameof(MoveToXSetActive));
        if (seq is { IsActive: true })
        {
            if (seq.IsPlaying)
                return;
        }
        else
        {
            seq = Tweens.Sequence();
        }
        // NOTE: steps go on before the sequence first plays (it starts at the next tween step); a
        // paused sequence that already ran cannot take more.
        if (activeWhenEnd)
            SceneObject.SetActive(true);
        seq.Append(Tweens.LocalMoveX(Transform, x, duration).SetEase(Ease.OutCubic).SetTarget(this));
        seq.SetTarget(this);
        if (!activeWhenEnd)
            seq.AppendCallback(() => SceneObject.SetActive(false));
    }

    /// <summary>Scales uniformly to <paramref name="scaleRate"/>; <paramref name="mode"/> 0 is Linear, 1 OutCirc, 2 InOutBounce.</summary>
    public void Scale(float scaleRate, float duration, int mode)
    {
        Finite(scaleRate, nameof(Scale));
        Ease ease = mode switch
        {
            0 => Ease.Linear,
            1 => Ease.OutCirc,
            2 => Ease.InOutBounce,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "the scale mode is 0 (linear), 1 (out circ) or 2 (in-out bounce)"),
        };
        Tweens.Scale(Transform, scaleRate, duration).SetEase(ease).SetTarget(this);
    }

    /// <summary>Moves the UI element's anchored X to <paramref name="targetX"/>; a move of this kind still running stops where it is.</summary>
    public void UIMoveToX(float targetX, float duration)
    {
        Finite(targetX, nameof(UIMoveToX));
        RectTransform rect = Rect(nameof(UIMoveToX));
        Vector3 from = AnchoredPosition3D(rect);
        if (flySeq is { IsActive: true, IsPlaying: true })
            flySeq.Kill(false);
        Tweener<Vector3> tween = AnchoredTween(rect, new Vector3(targetX, from.Y, from.Z), duration).SetTarget(this);
        flySeq = tween;
        tween.Restart();
    }

    /// <summary>
    /// Moves the UI element's anchored position to <paramref name="endPos"/> (InOutCubic), then calls
    /// <paramref name="luaFunc"/> once. A move of this kind still running first jumps to its end (and
    /// its callback fires).
    /// </summary>
    public void UITweenMove(Vector3 endPos, float duration, LuaFunction? luaFunc)
    {
        Finite(endPos, nameof(UITweenMove));
        RectTransform rect = Rect(nameof(UITweenMove));
        if (moveTween is { IsActive: true })
            moveTween.Kill(true);
        Tweener<Vector3> tween = AnchoredTween(rect, endPos, duration).SetEase(Ease.InOutCubic).SetTarget(this);
        OnEnd(tween, luaFunc);
        moveTween = tween;
        tween.Restart();
    }

    /// <summary>
    /// As <see cref="UITweenMove"/> with a chosen ease and, with <paramref name="ignoreTimeScale"/>,
    /// unscaled time. Returns the tween's id for <see cref="PauseTween"/> and <see cref="PlayTween"/>.
    /// </summary>
    public int UITweenMoveFull(Vector3 endPos, float duration, LuaFunction? luaFunc, int easeType, bool ignoreTimeScale)
    {
        Finite(endPos, nameof(UITweenMoveFull));
        RectTransform rect = Rect(nameof(UITweenMoveFull));
        if (moveTweenFull is { IsActive: true })
            moveTweenFull.Kill(true);
        Tweener<Vector3> tween = AnchoredTween(rect, endPos, duration).SetEase(CheckEase(easeType)).SetUpdate(ignoreTimeScale).SetTarget(this);
        OnEnd(tween, luaFunc);
        int id = RuntimeHelpers.GetHashCode(tween);
        tween.SetId(id);
        moveTweenFull = tween;
        tween.Restart();
        return id;
    }

    /// <summary>Pauses every tween with that id; true when at least one was paused.</summary>
    public bool PauseTween(int id) => Tweens.PauseById(id) > 0;

    /// <summary>Resumes every tween with that id; true when at least one was resumed.</summary>
    public bool PlayTween(int id) => Tweens.PlayById(id) > 0;

    /// <summary>Moves to <paramref name="endValue"/> in local or world space with ease <paramref name="easeType"/>, then calls <paramref name="endCB"/> once.</summary>
    public void DoMove(Vector3 endValue, float duration, LuaFunction? endCB, bool isLocal, int easeType) =>
        _doMove(endValue, duration, endCB, isLocal, easeType).SetTarget(this);

    /// <summary>Turns to Euler angles <paramref name="endValue"/> (local or world) the short way round, then calls <paramref name="endCB"/> once.</summary>
    public void DoRotate(Vector3 endValue, float duration, LuaFunction? endCB, bool isLocal, int easeType) =>
        _doRotate(endValue, duration, endCB, isLocal, easeType).SetTarget(this);

    /// <summary>
    /// Orbits the object about <paramref name="point"/>: a value runs from <paramref name="startValue"/>
    /// to <paramref name="endValue"/>, and each step turns the object by the previous value minus the
    /// current one, Y about the world up axis, then X about the world right axis (Z is unused).
    /// </summary>
    public void DoRotateAround(Vector3 point, Vector3 startValue, Vector3 endValue, float duration, LuaFunction? endCB, int easeType, bool ignoreTimeScale)
    {
        Finite(point, nameof(DoRotateAround));
        Finite(startValue, nameof(DoRotateAround));
        Finite(endValue, nameof(DoRotateAround));
        Ease ease = CheckEase(easeType);
        Vector3 vec = startValue;
        Vector3 preVec = startValue;
        Tweener<Vector3> tween = Tweens.To(() => vec, v => vec = v, endValue, duration).SetEase(ease);
        tween.OnUpdate(() =>
        {
            Vector3 delta = preVec - vec;
            preVec = vec;
            RotateAround(point, Vector3.UnitY, delta.Y);
            RotateAround(point, Vector3.UnitX, delta.X);
        });
        OnEnd(tween, endCB);
        tween.SetUpdate(ignoreTimeScale).SetTarget(this);
    }

    /// <summary>
    /// Plays a sequence from a script table: "tween" is an array of steps, each with "type" ("move" or
    /// "rotate"; others are skipped), "endValue" (world position or Euler angles), "duration", "ease",
    /// "isJoin" (run beside the step before) and an optional "cb"; the table's own "cb" is called once at
    /// the end. The table is released afterwards.
    /// </summary>
    public void DoSequence(LuaTable? lt)
    {
        if (lt is null)
            return;
        try
        {
            object? steps = lt["tween"];
            if (steps is not LuaTable array)
            {
                (steps as IDisposable)?.Dispose();
                throw new ArgumentException("TweenComponent.DoSequence: \"tween\" must be a table of steps");
            }
            using (array)
            {
                int count = array.Length;
                if (count == 0)
                    return;
                Sequence sequence = Tweens.Sequence();
                try
                {
                    for (int i = 1; i <= count; i++)
                        AddStep(sequence, array[i], i);
                    sequence.SetTarget(this);
                    if (TweenCallback.Of(lt.GetFunction("cb")) is { } end)
                    {
                        _pending.Add(end);
                        sequence.AppendCallback(end.Fire);
                    }
                }
                catch
                {
                    // A bad step ends the whole call: the steps made so far must not play on their own.
                    sequence.Kill();
                    throw;
                }
            }
        }
        finally
        {
            lt.Dispose();
        }
    }

    /// <summary>Stops every tween and sequence of this component without completing them; returns how many.</summary>
    public int KillTween()
    {
        int killed = Tweens.Kill(this, false);
        for (int i = 0; i < _pending.Count; i++)
            _pending[i].Release();
        _pending.Clear();
        return killed;
    }

    protected override void OnDestroy() => KillTween();

    private Tweener<Vector3> _doMove(Vector3 endValue, float duration, LuaFunction? endCB, bool isLocal, int easeType)
    {
        Finite(endValue, "DoMove");
        Ease ease = CheckEase(easeType);
        Tweener<Vector3> tween = isLocal ? Tweens.LocalMove(Transform, endValue, duration) : Tweens.Move(Transform, endValue, duration);
        tween.SetEase(ease);
        OnEnd(tween, endCB);
        return tween;
    }

    private Tweener<Quaternion> _doRotate(Vector3 endValue, float duration, LuaFunction? endCB, bool isLocal, int easeType)
    {
        Finite(endValue, "DoRotate");
        Ease ease = CheckEase(easeType);
        Tweener<Quaternion> tween = Tweens.Rotate(Transform, endValue, duration, isLocal);
        tween.SetEase(ease);
        OnEnd(tween, endCB);
        return tween;
    }

    private void AddStep(Sequence sequence, object? value, int index)
    {
        if (value is not LuaTable step)
        {
            (value as IDisposable)?.Dispose();
            return;
        }
        using (step)
        {
            string? type = Field<string?>(step, "type", index, "a string");
            if (type != "move" && type != "rotate")
                return;
            Vector3 endValue = ReadVector(step, index);
            float duration = (float)Field<double>(step, "duration", index, "a number");
            int ease = (int)Field<double>(step, "ease", index, "a number");
            bool isJoin = Field<bool>(step, "isJoin", index, "a boolean");
            LuaFunction? cb = step.GetFunction("cb");
            Tween tween = type == "move"
                ? _doMove(endValue, duration, cb, false, ease)
                : _doRotate(endValue, duration, cb, false, ease);
            if (isJoin)
                sequence.Join(tween);
            else
                sequence.Append(tween);
        }
    }

    // A field of a step table; a missing one reads as the type's default, a value of another type is a script error.
    private static T Field<T>(LuaTable table, string key, int index, string expected)
    {
        object? value = table[key];
        if (value is T typed)
            return typed;
        if (value is null)
            return default!;
        (value as IDisposable)?.Dispose();
        throw new ArgumentException($"TweenComponent.DoSequence: step {index}'s \"{key}\" must be {expected}");
    }

    private static Vector3 ReadVector(LuaTable step, int index)
    {
        if (step["endValue"] is not LuaTable v)
            throw new ArgumentException($"TweenComponent.DoSequence: step {index}'s \"endValue\" must be a vector");
        using (v)
            return new Vector3(Component(v, "x"), Component(v, "y"), Component(v, "z"));
    }

    private static float Component(LuaTable v, string key) => v[key] is double d ? (float)d : 0f;

    // Numbers from scripts that are not finite would put NaN into the object's placement.
    private static float Finite(float value, string member) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"TweenComponent.{member}: the numbers must be finite");

    private static Vector3 Finite(Vector3 value, string member) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"TweenComponent.{member}: the numbers must be finite");

    // Checked before a tween is made, so a bad number leaves no tween running.
    private static Ease CheckEase(int easeType) =>
        EaseFunctions.IsDefined(easeType)
            ? (Ease)easeType
            : throw new ArgumentOutOfRangeException(nameof(easeType), easeType, "TWEEN: ease numbers are 0-35.");

    private void OnEnd(Tween tween, LuaFunction? function)
    {
        TweenCallback? callback = TweenCallback.Of(function);
        if (callback is null)
            return;
        _pending.RemoveAll(static c => !c.IsPending);
        _pending.Add(callback);
        tween.OnComplete(callback.Fire);
    }

    private void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (degrees == 0f)
            return;
        Quaternion turn = Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));
        Transform.Position = point + Vector3.Transform(Transform.Position - point, turn);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }

    private RectTransform Rect(string member) =>
        Transform as RectTransform ?? throw new InvalidOperationException($"TweenComponent.{member}: '{SceneObject.Name}' is not a UI element (it has no RectTransform)");

    private static Vector3 AnchoredPosition3D(RectTransform rect) => new(rect.AnchoredPosition.X, rect.AnchoredPosition.Y, rect.LocalPosition.Z);

    private static Tweener<Vector3> AnchoredTween(RectTransform rect, Vector3 end, float duration) =>
        Tweens.To(() => AnchoredPosition3D(rect), v =>
        {
            rect.AnchoredPosition = new Vector2(v.X, v.Y);
            Vector3 local = rect.LocalPosition;
            if (local.Z != v.Z)
                rect.LocalPosition = local with { Z = v.Z };
        }, end, duration);
}
