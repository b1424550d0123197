using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>A component that can refuse raycast hits on the graphics below it (masks refuse points outside them).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
