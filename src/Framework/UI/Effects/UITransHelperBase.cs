using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// Base of the transition helpers: components that feed a transition shader on the image (or raw image) of
/// their object. Enabling takes the material and plays the transition; disabling resets it. Main thread.
/// </summary>
public abstract class UITransHelperBase : Component
{
    /// <summary>The material of the image or raw image on this object, none until found.</summary>
    [NonCloned]
    protected Material? mat;

    /// <summary>The material written into, or null.</summary>
    public Material? Material => mat;

    /// <summary>Writes the transition's properties into the material.</summary>
    protected abstract void SetProperty();

    /// <summary>Writes the transition's resting values into the material.</summary>
    protected abstract void ResetProperty();

    /// <summary>Writes the transition when a material was found.</summary>
    public void Play()
    {
        if (mat is not null)
            SetProperty();
    }

    /// <summary>Resets the transition when a material was found.</summary>
    public void Reset()
    {
        if (mat is not null)
            ResetProperty();
    }

    /// <summary>Takes the material of the image, else of the raw image, on this object, unless one is kept and no refresh is asked.</summary>
    public virtual void InitMat(bool forceRefresh)
    {
        if (mat is not null && !forceRefresh)
            return;
        mat = FindMaterial(SceneObject);
    }

    /// <summary>The material of the image on an object, else of its raw image; null with neither.</summary>
    internal static Material? FindMaterial(SceneObject obj) =>
        ((Graphic?)obj.GetComponent<Image>() ?? obj.GetComponent<RawImage>())?.Material;

    protected override void OnEnable()
    {
        InitMat(false);
        Play();
    }

    protected override void OnDisable() => Reset();
}
