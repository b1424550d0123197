using Gorsel.Engine.Scene;

namespace ZVGameMsg;

/// <summary>The component of the game-hall build; it has no fields and no behaviour.</summary>
public sealed class ZVGameAdaptor : Component
{
}
