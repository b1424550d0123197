namespace Gorsel.Engine.Animation;

/// <summary>What an animator does when none of its renderers is seen; values as stored.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Animate whether seen or not.</summary>
    AlwaysAnimate = 0,

    /// <summary>Keep time but skip applying the pose while unseen.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Stop entirely while unseen.</summary>
    CullCompletely = 2,
}
