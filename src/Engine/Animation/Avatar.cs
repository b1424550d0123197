using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Animation;

/// <summary>
/// The bone mapping an <see cref="Animator"/> plays through. Clips bind bones by name, so an avatar carries
/// only its name: swapping it tells which skeleton definition the animator was set up for.
/// </summary>
public sealed class Avatar : Asset
{
    /// <summary>Creates an avatar named <paramref name="name"/>.</summary>
    public Avatar(string name) : base(name)
    {
    }
}
