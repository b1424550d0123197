using Gorsel.Engine.Core;
namespace Framework.Resource;

/// <summary>
/// "Now" of the resource area: real seconds since start, unaffected by pauses and time scale.
/// </summary>
internal static class ResourceClock
{
    static ResourceClock()
    {
        ResetRegistry.Register("ResourceClock.Override", static () => Override = null);
    }

    /// <summary>Replaces the clock (tests); null restores the real one.</summary>
    internal static Func<float>? Override { get; set; }

    public static float Now => Override?.Invoke() ?? Gorsel.Engine.Timing.Time.RealtimeSinceStartup;
}
