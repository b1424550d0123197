namespace Framework.PostProcessing;

/// <summary>Depth-of-field bokeh kernel sizes.</summary>
public enum KernelSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
    VeryLarge = 3,
}
