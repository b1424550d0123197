namespace Framework.PostProcessing;

/// <summary>An effect component that scripts can fade: it makes fade parameters from its model and runs one fade at a time.</summary>
public interface IBlendedEffect<TBlend> where TBlend : EffectBlend
{
    /// <summary>New parameters starting at the model's current settings.</summary>
    TBlend CreateBlendParams();

    /// <summary>Attaches the parameters; the component renders with them while they blend.</summary>
    void StartBlending(TBlend p);

    /// <summary>Detaches the running parameters.</summary>
    void StopBlending();
}
