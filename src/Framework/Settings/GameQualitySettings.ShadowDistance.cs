using Gorsel.Engine.Rendering;

namespace Framework.Settings;

public static partial class GameQualitySettings
{
    private static readonly Dictionary<string, float> stableDistanceDict = [];
    private static readonly List<string> stableDistanceStack = [];
    private static float curStableShadowDistance;
    private static float curChangeableShadowDistance;

    /// <summary>
    /// Sets the stable shadow distance of a usage and puts the usage on top: the last stable usage set
    /// wins. A pending changeable distance is dropped. -1 counts as no stable distance.
    /// </summary>
    public static void SetStableShadowDistance(float distance, string usage)
    {
        ArgumentNullException.ThrowIfNull(usage);
        CheckDistance(distance);
        stableDistanceDict[usage] = distance;
        stableDistanceStack.Remove(usage);
        stableDistanceStack.Add(usage);
        curStableShadowDistance = distance;
        curChangeableShadowDistance = -1f;
        realSetShadowDistance();
    }

    /// <summary>Withdraws a usage; the usage set before it (if any) wins again.</summary>
    public static void ResetStableShadowDistance(string usage)
    {
        ArgumentNullException.ThrowIfNull(usage);
        stableDistanceStack.Remove(usage);
        curStableShadowDistance = stableDistanceStack.Count > 0 ? stableDistanceDict[stableDistanceStack[^1]] : -1f;
        realSetShadowDistance();
    }

    /// <summary>Sets the changeable distance, only while no stable usage is active (otherwise ignored and not remembered).</summary>
    public static void SetChangeableShadowDistance(float distance)
    {
        CheckDistance(distance);
        if (curStableShadowDistance != -1f)
            return;
        curChangeableShadowDistance = distance;
        realSetShadowDistance();
    }

    /// <summary>Drops the changeable distance.</summary>
    public static void ResetChangeableShadowDistance()
    {
        curChangeableShadowDistance = -1f;
        realSetShadowDistance();
    }

    /// <summary>The engine's shadow distance := the stable distance, else the changeable one, else the saved one.</summary>
    internal static void realSetShadowDistance()
    {
        float distance = curStableShadowDistance != -1f ? curStableShadowDistance
            : curChangeableShadowDistance != -1f ? curChangeableShadowDistance
            : CurShadowDistance;
        QualitySettings.ShadowDistance = distance;
    }

    // -1 is "none"; other distances are finite and not negative, as the engine takes them.
    private static void CheckDistance(float distance)
    {
        if (distance != -1f && !(float.IsFinite(distance) && distance >= 0f))
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "a shadow distance must be a finite number, 0 or more (or -1 for none)");
    }

    private static void ResetShadowArbitration()
    {
        stableDistanceDict.Clear();
        stableDistanceStack.Clear();
        curStableShadowDistance = -1f;
        curChangeableShadowDistance = -1f;
    }
}
