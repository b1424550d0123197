namespace Gorsel.Engine.Assets.Scenes;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From none at the fog start to full at the fog end.</summary>
    Linear = 1,
    /// <summary>1 - e^(-density × distance).</summary>
    Exponential = 2,
    /// <summary>1 - e^(-(density × distance)²).</summary>
    ExponentialSquared = 3,
}
