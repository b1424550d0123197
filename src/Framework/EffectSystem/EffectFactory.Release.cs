using System.Collections;
using Brisle;
using Brisle.Binding;
using Framework.Pool;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.EffectSystem;

// Giving effects back, and the operations over every live effect of a group.
public static partial class EffectFactory
{
    /// <summary>Gives back the effect of the controller, by its handle.</summary>
    public static void ReleaseEffect(EffectController? controller) => ReleaseEffect(controller?.Eid ?? 0, controller);

    /// <summary>Gives back the live or waiting effect of the handle; unknown handles do nothing.</summary>
    public static void ReleaseEffect(int handlerId)
    {
        s_live.TryGetValue(handlerId, out EffectController? controller);
        ReleaseEffect(handlerId, controller);
    }

    /// <summary>Forgets the handle (live or waiting) and resets and despawns the controller.</summary>
    public static void ReleaseEffect(int handlerId, EffectController? controller)
    {
        if (handlerId > 0)
        {
            if (s_waiting.Remove(handlerId) && s_requests.Remove(handlerId, out EffectRequest? request))
                request.Drop();
            if (controller is null || !s_live.TryGetValue(handlerId, out EffectController? held) || ReferenceEquals(held, controller))
                s_live.Remove(handlerId);
            else
                ForgetLiveEntryOf(controller);
        }
        if (controller is null || controller.IsDestroyed)
            return;
        controller.LogicTag = -1;
        controller.FactoryRelease();
        if (mSpawnPool is { IsDestroyed: false } pool)
            pool.Despawn(controller.Transform);
    }

    // A script rewrote the controller's Eid to another effect's handle: that effect stays live; the entry of
    // this controller goes, so no handle is left on an instance back in the pool.
    private static void ForgetLiveEntryOf(EffectController controller)
    {
        int found = 0;
        foreach (KeyValuePair<int, EffectController> pair in s_live)
        {
            if (ReferenceEquals(pair.Value, controller))
            {
                found = pair.Key;
                break;
            }
        }
        if (found != 0)
            s_live.Remove(found);
    }

    /// <summary>The live controller of the handle, or none.</summary>
    public static EffectController? GetEffectController(int handlerId) =>
        s_live.TryGetValue(handlerId, out EffectController? c) && !c.IsDestroyed ? c : null;

    /// <summary>Releases every live effect of group <paramref name="logicGroup"/> and forgets its waiting requests.</summary>
    public static void BatchProcessRelease(int logicGroup)
    {
        s_handleScratch.Clear();
        foreach (KeyValuePair<int, EffectController> pair in s_live)
        {
            if (pair.Value is { IsDestroyed: false } c && c.LogicTag == logicGroup)
                s_handleScratch.Add(pair.Key);
        }
        for (int i = 0; i < s_handleScratch.Count; i++)
            ReleaseEffect(s_handleScratch[i]);
        s_handleScratch.Clear();
        foreach (KeyValuePair<int, int> pair in s_waiting)
        {
            if (pair.Value == logicGroup)
                s_handleScratch.Add(pair.Key);
        }
        for (int i = 0; i < s_handleScratch.Count; i++)
            ReleaseEffect(s_handleScratch[i], null);
        s_handleScratch.Clear();
    }

    /// <summary>Sets the speed factor of every live effect of the group.</summary>
    public static void BatchProcessScaleSpeed(int logicGroup, float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "EFFECT: a speed scale is a finite number, 0 or more.");
        foreach (EffectController c in s_live.Values)
        {
            if (!c.IsDestroyed && c.LogicTag == logicGroup)
                c.SetSpeedScale(speed);
        }
    }

    /// <summary>Pauses or resumes every live effect of the group.</summary>
    public static void BatchProcessPause(int logicGroup, bool pauseOn)
    {
        foreach (EffectController c in s_live.Values)
        {
            if (c.IsDestroyed || c.LogicTag != logicGroup)
                continue;
            if (pauseOn)
                c.Pause();
            else
                c.Resume();
        }
    }

    /// <summary>Hides or shows every live effect of the group.</summary>
    public static void BatchProcessHide(int logicGroup, bool isHide)
    {
        foreach (EffectController c in s_live.Values)
        {
            if (!c.IsDestroyed && c.LogicTag == logicGroup)
                c.SetHide(isHide);
        }
    }
}
