using System.Numerics;

namespace Framework.UI;

/// <summary>One flight request as a script gave it: start and end (world x, y), icon or effect, uniform scale.</summary>
public sealed record FlyRequest(Vector2 startPos, Vector2 endPos, string iconPath, string spriteName, string effectPath, float scale);
