using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>The work half of an effect: it reads its model and draws with the behaviour's context.</summary>
public abstract class PostProcessingComponentBase
{
    /// <summary>The behaviour's rendering context.</summary>
    public PostProcessingContext context = null!;

    /// <summary>The depth textures the camera must draw for this effect; none by default.</summary>
    public virtual DepthTextureMode GetCameraFlags() => DepthTextureMode.None;

    /// <summary>The model is active and the context is not interrupted.</summary>
    public abstract bool active { get; }

    /// <summary>The model would do something if enabled, and the context is not interrupted.</summary>
    public abstract bool activeIfEnabled { get; }

    /// <summary>Called when the model was switched on.</summary>
    public virtual void OnEffectEnabled()
    {
    }

    /// <summary>Called when the model was switched off.</summary>
    public virtual void OnEffectDisabled()
    {
    }

    public abstract PostProcessingModel GetModel();

    public abstract void SetModel(PostProcessingModel model);
}
