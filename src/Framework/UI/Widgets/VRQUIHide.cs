using Framework.Tools;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>Hides the image of its object on the distribution-partner platform, where certain currency images must not show. Decided once, before the first frame.</summary>
public sealed class VRQUIHide : Component
{
    /// <summary>Turns off the image widget of this object, when there is one; the object stays active.</summary>
    public void HideImageComponent()
    {
        if (SceneObject.GetComponent<Image>() is { } image)
            image.Enabled = false;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (LuaToolkit.hideCurrencyImageInVrqPlatform())
            HideImageComponent();
    }
}
