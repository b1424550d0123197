namespace Framework.PostProcessing;

/// <summary>Whether an effect component was last told it is enabled.</summary>
public sealed class ComponentState
{
    public bool enabled;
}
