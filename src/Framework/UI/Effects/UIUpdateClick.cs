using System.Numerics;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.UI;

/// <summary>
/// Shows a short effect where the screen is touched (a few effect objects, reused oldest first) and a
/// trailing effect that follows a held touch after a delay. Unscaled time. Runs by itself each frame.
/// </summary>
public sealed class UIUpdateClick : Component
{
    /// <summary>Effect shown at each touch, or none.</summary>
    public SceneObject? ClickEffect;
    /// <summary>Seconds a click effect stays active.</summary>
    public float ClickEffectDuration = 1f;
    /// <summary>Number of click effect objects made and reused.</summary>
    public int MaxClickEffect = 2;
    /// <summary>Effect following a held touch, or none.</summary>
    public SceneObject? TrailerEffect;
    /// <summary>Seconds of holding before the trailing effect shows.</summary>
    public float TrailerEffectDelay = 0.15f;

    [NonCloned] private Queue<GameObjStartTime>? lruCache;
    [NonCloned] private SceneObject? TrailerEffectObj;
    private bool isTouching;
    private float TrailerStartTime = -1f;

    /// <summary>The click effect objects, oldest first.</summary>
    internal IReadOnlyCollection<GameObjStartTime> ClickEffects => lruCache ?? new Queue<GameObjStartTime>();

    /// <summary>The trailing effect's instance, or null.</summary>
    internal SceneObject? Trailer => TrailerEffectObj;

    protected override void OnCreate()
    {
        lruCache = new Queue<GameObjStartTime>(Math.Max(1, MaxClickEffect));
        if (TrailerEffect is not null)
        {
            TrailerEffectObj = SceneObject.Instantiate(TrailerEffect, Transform);
            TrailerEffectObj.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        float now = Time.UnscaledTime;
        bool touching = Input.TouchCount > 0;
        if (touching != isTouching)
        {
            isTouching = touching;
            if (touching)
                OnTouchDown(TouchWorldPoint(), now);
            else
                OnTouchUp();
        }
        if (TrailerStartTime > 0f && now >= TrailerStartTime && TrailerEffectObj is not null)
        {
            if (!TrailerEffectObj.ActiveSelf)
                TrailerEffectObj.SetActive(true);
            TrailerStartTime = -1f;
        }
        if (touching && TrailerEffectObj is not null && TrailerEffectObj.ActiveSelf)
            TrailerEffectObj.Transform.Position = TouchWorldPoint();
        if (lruCache is null)
            return;
        foreach (GameObjStartTime r in lruCache)
        {
            if (r.stopTime >= 0f && now >= r.stopTime)
            {
                if (EngineObject.IsAlive(r.go))
                    r.go.SetActive(false);
                r.stopTime = -1f;
            }
        }
    }

    private void OnTouchDown(Vector3 at, float now)
    {
        if (TakeClickEffect(now) is { } effect)
            effect.Transform.Position = at;
        if (TrailerEffectObj is not null)
            TrailerStartTime = now + TrailerEffectDelay;
    }

    private void OnTouchUp()
    {
        TrailerEffectObj?.SetActive(false);
        TrailerStartTime = -1f;
    }

    private SceneObject? TakeClickEffect(float now)
    {
        if (ClickEffect is null || lruCache is null)
            return null;
        GameObjStartTime record;
        if (lruCache.Count < MaxClickEffect)
        {
            record = new GameObjStartTime(SceneObject.Instantiate(ClickEffect, Transform), now + ClickEffectDuration);
        }
        else
        {
            record = lruCache.Dequeue();
            record.stopTime = now + ClickEffectDuration;
            // Switching it off first makes the activation below restart the effect.
            record.go.SetActive(false);
        }
        lruCache.Enqueue(record);
        record.go.SetActive(true);
        return record.go;
    }

    private static Vector3 TouchWorldPoint()
    {
        Vector2 screen = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        return UIUtils.Get2DCamera().ScreenToWorldPoint(new Vector3(screen, 0f));
    }
}
