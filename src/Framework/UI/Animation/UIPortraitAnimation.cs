using Gorsel.Engine.Animation;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;

namespace Framework.UI;

/// <summary>
/// Our stand-in for the 2D portrait animation component a portrait template carries: it cross-fades the
/// animator of its object to a clip on one layer (the layer's playing clip stops as the new one blends in)
/// and sorts the portrait's renderers, and its canvas when it has one, at one order. A clip started with
/// auto-end that does not loop ends by itself: its layer goes back to the default state (layer 0) or to
/// weight 0 (other layers). Main thread only.
/// </summary>
public sealed class UIPortraitAnimation : Component
{
    [NonCloned] private readonly List<int> _autoEndLayers = new();
    [NonCloned] private readonly List<Renderer> _renderers = new();
    private int _sortingOrder;

    /// <summary>The order the portrait's renderers (and its canvas, with override sorting) draw at.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            _renderers.Clear();
            SceneObject.GetComponentsInChildren(true, _renderers);
            for (int i = 0; i < _renderers.Count; i++)
                _renderers[i].SortingOrder = value;
            _renderers.Clear();
            if (SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = value;
            }
        }
    }

    /// <summary>
    /// Cross-fades to <paramref name="clip"/> over <paramref name="fadeTime"/> seconds on animation layer
    /// <paramref name="layer"/>; false when the object has no animator, the layer does not exist or the
    /// animator has no such state there.
    /// </summary>
    public bool CrossFade(string clip, float fadeTime, int layer, bool autoEndIfNotLoop)
    {
        if (SceneObject.GetComponent<Animator>() is not { } animator || layer < 0 || layer >= animator.LayerCount)
            return false;
        if (!animator.CrossFadeInFixedTime(clip, float.IsFinite(fadeTime) ? Math.Max(0f, fadeTime) : 0f, layer))
            return false;
        if (layer > 0)
            animator.SetLayerWeight(layer, 1f);
        _autoEndLayers.Remove(layer);
        if (autoEndIfNotLoop)
            _autoEndLayers.Add(layer);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_autoEndLayers.Count == 0 || SceneObject.GetComponent<Animator>() is not { } animator)
            return;
        for (int i = _autoEndLayers.Count - 1; i >= 0; i--)
        {
            int layer = _autoEndLayers[i];
            if (layer >= animator.LayerCount || animator.IsCurrentStateLooping(layer) || animator.IsInTransition(layer)
                || animator.GetCurrentAnimatorStateInfo(layer).NormalizedTime < 1f)
                continue;
            _autoEndLayers.RemoveAt(i);
            if (layer > 0)
                animator.SetLayerWeight(layer, 0f);
            else if (animator.DefaultState is { } idle)
                animator.Play(idle, 0, 0f);
        }
    }
}
