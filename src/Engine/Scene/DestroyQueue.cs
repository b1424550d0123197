using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Scene;

/// <summary>Objects waiting for their deferred destroy: at the end of this frame, or once a scaled time has come.</summary>
internal static class DestroyQueue
{
    static DestroyQueue()
    {
        ResetRegistry.Register("DestroyQueue.Reset", Reset, ResetOrder.Scene + 1);
    }

    private static readonly List<EngineObject> s_pending = [];
    private static readonly List<(EngineObject Target, double Due)> s_delayed = [];

    public static void Add(EngineObject o) => s_pending.Add(o);

    public static void AddDelayed(EngineObject o, double due) => s_delayed.Add((o, due));

    /// <summary>The last phase of a frame: destroys what is due, including objects whose destroy callbacks ask for more.</summary>
    public static void Flush()
    {
        if (s_delayed.Count > 0)
        {
            double now = Time.TimeExact;
            int write = 0;
            for (int read = 0; read < s_delayed.Count; read++)
            {
                (EngineObject target, double due) = s_delayed[read];
                if (due <= now)
                    EngineObject.Destroy(target);
                else
                    s_delayed[write++] = s_delayed[read];
            }
            s_delayed.RemoveRange(write, s_delayed.Count - write);
        }
        for (int i = 0; i < s_pending.Count; i++)
            s_pending[i].DestroyNow();
        s_pending.Clear();
    }

    public static void Reset()
    {
        s_pending.Clear();
        s_delayed.Clear();
    }
}
