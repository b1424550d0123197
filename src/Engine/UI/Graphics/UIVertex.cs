using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>One vertex of a UI mesh as mesh modifiers see it: position, normal, tangent, colour and four UV sets.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    /// <summary>The normal every added vertex gets unless given one.</summary>
    public static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);

    /// <summary>The tangent every added vertex gets unless given one.</summary>
    public static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    /// <summary>A white vertex at the origin with the default normal and tangent.</summary>
    public static UIVertex Simple => new()
    {
        Normal = DefaultNormal,
        Tangent = DefaultTangent,
        Color = Color32.White,
    };

    /// <summary>
    /// The vertex halfway between two: position, normal and UVs linear, the colour interpolated on float channels,
    /// the tangent's xyz linear and its w 0.
    /// </summary>
    public static UIVertex Midpoint(in UIVertex a, in UIVertex b) => new()
    {
        Position = (a.Position + b.Position) * 0.5f,
        Normal = (a.Normal + b.Normal) * 0.5f,
        Tangent = new Vector4((a.Tangent.X + b.Tangent.X) * 0.5f, (a.Tangent.Y + b.Tangent.Y) * 0.5f, (a.Tangent.Z + b.Tangent.Z) * 0.5f, 0f),
        Color = Color32.Lerp(a.Color, b.Color, 0.5f),
        Uv0 = (a.Uv0 + b.Uv0) * 0.5f,
        Uv1 = (a.Uv1 + b.Uv1) * 0.5f,
        Uv2 = (a.Uv2 + b.Uv2) * 0.5f,
        Uv3 = (a.Uv3 + b.Uv3) * 0.5f,
    };
}
