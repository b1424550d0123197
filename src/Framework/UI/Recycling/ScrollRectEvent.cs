using System.Numerics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>The position event of a recycling scroll list: its normalized position (x, y), each 0-1.</summary>
public sealed class ScrollRectEvent : UIEvent<Vector2>
{
}
