using System.Numerics;
using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering;

/// <summary>One vertex as the device draws it: position in the space of the draw's matrix, colour and three UV sets.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;

    public MeshVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = default;
        Uv2 = default;
    }
}
