using Brisle.Binding;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.UI.Graphics;

namespace Framework.Render;

/// <summary>
/// A shared-texture consumer on a UI image: registers with the UI's no-blur 2D camera and freezes its textures
/// <see cref="pauseDelay"/> seconds of game time later (negative: never); <see cref="Refresh"/> takes a new snapshot.
/// Control type 31 of the UI.
/// </summary>
[LuaBind]
public sealed class UnionTextureTriggerUI : UnionTextureTriggerBase
{
    /// <summary>Seconds of game time before the textures freeze; negative: never.</summary>
    public float pauseDelay = -1f;

    /// <inheritdoc/>
    public override Material? GetMaterial() => GetComponent<Image>()?.Material;

    /// <inheritdoc/>
    public override float GetPauseDelay() => pauseDelay;

    /// <summary>Updates the frozen textures again for another <see cref="pauseDelay"/>; nothing without a delay or while inactive.</summary>
    public void Refresh()
    {
        if (GetPauseDelay() < 0f || !IsActiveAndEnabled)
            return;
        Resume();
        DelayPause();
    }

    /// <inheritdoc/>
    public override void OnRenderTargetChange()
    {
        if (UIFactory.HasInstance && UIFactory.Instance.Camera2DBlur is { } camera)
            TryRegister(camera);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // The headless renderer draws the content's frosted panel shader with its CPU twin.
        FrostedUIPrograms.Register();
        base.OnEnable();
    }

    /// <inheritdoc/>
    protected override void SetMaterial(Material material)
    {
        if (GetComponent<Image>() is { } image)
            image.Material = material;
    }
}
