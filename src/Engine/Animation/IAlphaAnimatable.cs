namespace Gorsel.Engine.Animation;

/// <summary>A component whose colour alpha clips can animate (UI graphics and canvas groups implement it).</summary>
public interface IAlphaAnimatable
{
    /// <summary>Alpha, 0-1.</summary>
    float AnimatedAlpha { get; set; }
}
