using Gorsel.Engine.Animation;

namespace Framework.Entity;

/// <summary>Called with a loaded animation clip.</summary>
public delegate void LoadAnimDelgate(AnimationClip clip);
