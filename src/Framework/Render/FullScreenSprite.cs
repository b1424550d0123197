using System.Numerics;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// Stretches the sprite of its object over the whole view of the main orthographic camera, keeping its
/// shape: it covers the view and is cut on the longer side. The sprite is drawn by the object's
/// renderer (its local bounds are the sprite's size). Fitting scales from the scale the object had
/// when the component started, so playing again gives the same size. Content calls
/// <see cref="Play"/>, <see cref="PlayWithAnim"/> and <see cref="Stop"/> by name.
/// </summary>
public sealed class FullScreenSprite : Component
{
    /// <summary>The object's animator, when it has one.</summary>
    [NonCloned] public Animator? spriteAnim;

    /// <summary>The renderer that draws the sprite.</summary>
    [NonCloned] public Renderer? spriteRenderer;

    [NonCloned] private Vector3 _startScale = Vector3.One;

    /// <summary>Shows the sprite and fits it to the view.</summary>
    public void Play()
    {
        if (spriteRenderer is null)
            return;
        spriteRenderer.Enabled = true;
        Fit();
    }

    /// <summary>As <see cref="Play"/>, then starts the animator.</summary>
    public void PlayWithAnim()
    {
        Play();
        if (spriteAnim is not null)
            spriteAnim.Enabled = true;
    }

    /// <summary>Hides the sprite, stops the animator and sets the scale to (1, 1, 0).</summary>
    public void Stop()
    {
        if (spriteRenderer is null)
            return;
        spriteRenderer.Enabled = false;
        if (spriteAnim is not null)
            spriteAnim.Enabled = false;
        Transform.LocalScale = new Vector3(1f, 1f, 0f);
    }

    protected override void OnStart()
    {
        spriteRenderer = GetComponent<Renderer>();
        spriteAnim = GetComponent<Animator>();
        _startScale = Transform.LocalScale;
        Play();
    }

    // view height h = 2 × orthographic size, width w = h × aspect; the factor fits the sprite's width to w
    // on a landscape view and its height to h otherwise. A zero size anywhere leaves the scale alone.
    private void Fit()
    {
        if (Camera.Main is not { } camera || spriteRenderer is null)
            return;
        float h = 2f * camera.OrthographicSize;
        float w = h * camera.Aspect;
        Vector3 size = spriteRenderer.LocalBounds.Size;
        float sx = size.X, sy = size.Y;
        float factor = w >= h ? w / sx : h / sy;
        if (!float.IsFinite(factor) || factor <= 0f)
            return;
        Transform.LocalScale = new Vector3(_startScale.X * factor, _startScale.Y * factor, 0f);
    }
}
