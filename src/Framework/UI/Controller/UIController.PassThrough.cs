using Gorsel.Engine.Scene;

namespace Framework.UI;

// Pass-through operations to components other Parts own: lazy effects and the 2D portrait animation.
public sealed partial class UIController
{
    /// <summary>
    /// Plays <paramref name="effPath"/> (its configured effect when empty) on the object's lazy effect
    /// player, added when missing; nothing for a missing object.
    /// </summary>
    public void PlayUIEffect(SceneObject? obj, string? effPath)
    {
        if (IsAliveObject(obj))
            UIUtils.PlayUIEffect(obj, effPath);
    }

    /// <summary>
    /// Cross-fades the object's 2D portrait to clip <paramref name="aniName"/> over <paramref name="fadeTime"/>
    /// seconds on animation layer <paramref name="layer"/>; with <paramref name="isAutoEndIfNotloop"/> a clip
    /// that does not loop ends by itself. Nothing when the object carries no portrait.
    /// </summary>
    public void PlayPortraitAnimation(SceneObject obj, string aniName, float fadeTime, int layer, bool isAutoEndIfNotloop)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.GetComponent<UIPortraitAnimation>()?.CrossFade(aniName, fadeTime, layer, isAutoEndIfNotloop);
    }

    /// <summary>Sets the sorting order of the object's 2D portrait; nothing without one.</summary>
    public void SetPortraitOrder(SceneObject obj, int order)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<UIPortraitAnimation>() is { } portrait)
            portrait.SortingOrder = order;
    }
}
