using Gorsel.Engine.Core;

namespace Gorsel.Engine.Scene;

/// <summary>
/// The per-frame call lists of all enabled components and the queue of components waiting for their
/// first <see cref="Component.OnStart"/>. The host drives the phases; a throwing component is logged and
/// the others still run.
/// </summary>
internal static class ComponentRegistry
{
    static ComponentRegistry()
    {
        ResetRegistry.Register("ComponentRegistry.Reset", Reset, ResetOrder.Scene + 2);
    }

    private static readonly UpdateList s_updates = new(LifeCycle.Update);
    private static readonly UpdateList s_lateUpdates = new(LifeCycle.LateUpdate);
    private static readonly UpdateList s_fixedUpdates = new(LifeCycle.FixedUpdate);
    private static readonly List<Component> s_startQueue = [];

    public static void Register(Component c, ComponentTypeInfo info)
    {
        if (info.Has(LifeCycle.Update))
            s_updates.Add(c);
        if (info.Has(LifeCycle.LateUpdate))
            s_lateUpdates.Add(c);
        if (info.Has(LifeCycle.FixedUpdate))
            s_fixedUpdates.Add(c);
    }

    public static void Unregister(Component c)
    {
        s_updates.Remove(c);
        s_lateUpdates.Remove(c);
        s_fixedUpdates.Remove(c);
    }

    public static void QueueStart(Component c) => s_startQueue.Add(c);

    /// <summary>Runs the pending starts, including those queued by a start that runs now.</summary>
    public static void RunStarts()
    {
        for (int i = 0; i < s_startQueue.Count; i++)
            s_startQueue[i].RunStart();
        s_startQueue.Clear();
    }

    public static void RunUpdates() => Run(s_updates, LifeCycle.Update);

    public static void RunLateUpdates() => Run(s_lateUpdates, LifeCycle.LateUpdate);

    public static void RunFixedUpdates() => Run(s_fixedUpdates, LifeCycle.FixedUpdate);

    private static void Run(UpdateList list, LifeCycle kind)
    {
        list.Compact();
        // Components enabled during the walk have not started yet and wait for the next frame.
        int count = list.Count;
        list.Walking = true;
        try
        {
            RunWalk(list, kind, count);
        }
        finally
        {
            list.Walking = false;
        }
    }

    private static void RunWalk(UpdateList list, LifeCycle kind, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Component? c = list[i];
            if (c is null || !c.HasStarted)
                continue;
            try
            {
                switch (kind)
                {
                    case LifeCycle.Update:
                        c.OnUpdate();
                        break;
                    case LifeCycle.LateUpdate:
                        c.OnLateUpdate();
                        break;
                    default:
                        c.OnFixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, c);
            }
        }
    }

    public static void Reset()
    {
        s_updates.Clear();
        s_lateUpdates.Clear();
        s_fixedUpdates.Clear();
        s_startQueue.Clear();
    }
}
