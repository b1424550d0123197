namespace Gorsel.Engine.Animation;

/// <summary>The kind of a controller parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,

    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger = 9,
}
