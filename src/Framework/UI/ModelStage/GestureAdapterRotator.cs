using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Framework.UI;

/// <summary>
/// Turns its object about its own Y axis by one-finger drags of its handler: −(x × <see cref="speed"/>) degrees
/// per drag step, x being the normalised horizontal step, first turned by the roll of <see cref="viewCorrection"/>
/// when that camera is set. With the default speed a drag across the whole display turns it 200 degrees.
/// </summary>
public sealed class GestureAdapterRotator : DragAdapterBase
{
    /// <summary>A camera whose roll the drag is corrected by (optional).</summary>
    public Camera? viewCorrection;

    /// <summary>Degrees per display width of drag.</summary>
    public float speed = 200f;

    /// <summary>Sets <see cref="speed"/>.</summary>
    public void SetSpeed(float value) => speed = value;

    /// <inheritdoc />
    protected override void onEvent(string name, Vector2 value)
    {
        if (name != UIDragPinchHandler.EVENT_DRAG)
            return;
        Vector2 v = value;
        if (viewCorrection != null && !viewCorrection.IsDestroyed)
        {
            float theta = viewCorrection.Transform.LocalEulerAngles.Z * 3.1415927f / 180f;
            float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
            v = new Vector2(value.X * cos - value.Y * sin, value.Y * cos + value.X * sin);
        }
        Transform.Rotate(Vector3.UnitY, -(v.X * speed));
    }
}
