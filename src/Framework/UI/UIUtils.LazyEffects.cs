using Framework.EffectSystem;
using Gorsel.Engine.Scene;

namespace Framework.UI;

// The lazy effect players below a panel or object: switched off and on together, and played on demand.
public static partial class UIUtils
{
    /// <summary>
    /// Switches every lazy effect player on <paramref name="transform"/>'s object and below (inactive
    /// objects only with <paramref name="includeInactive"/>): switching off stops the player's effect, then
    /// disables it; switching on enables it, and it plays again by its own rules.
    /// </summary>
    public static void EnableAllLazyEffect(Transform? transform, bool enabled, bool includeInactive)
    {
        if (transform is null || !EngineObject.IsAlive(transform))
            return;
        // Collected first: enabling a player plays its effect, which adds objects below.
        var players = new List<LazyEffectPlayer>();
        transform.SceneObject.GetComponentsInChildren(includeInactive, players);
        foreach (LazyEffectPlayer player in players)
        {
            if (!EngineObject.IsAlive(player))
                continue;
            if (!enabled)
                player.StopEffect();
            player.Enabled = enabled;
        }
    }

    /// <summary>As <see cref="EnableAllLazyEffect"/>, inactive objects included.</summary>
    public static void EnableTransformLazyEffect(Transform? transform, bool enabled) => EnableAllLazyEffect(transform, enabled, true);

    /// <summary>
    /// The object's lazy effect player, added (with play-on-enable off) when missing, playing
    /// <paramref name="effPath"/> (life time 0, no mirroring), or its configured effect for an empty path.
    /// Null for no object.
    /// </summary>
    public static LazyEffectPlayer? PlayUIEffect(SceneObject? obj, string? effPath)
    {
        if (obj is null || !EngineObject.IsAlive(obj))
            return null;
        LazyEffectPlayer? player = obj.GetComponent<LazyEffectPlayer>();
        if (player is null)
        {
            player = obj.AddComponent<LazyEffectPlayer>();
            player.PlayOnEnable = false;
        }
        if (string.IsNullOrEmpty(effPath))
            player.PlayEffect();
        else
            player.PlayNamedEffect(effPath, 0f, false);
        return player;
    }
}
