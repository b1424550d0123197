using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>What a CPU program shades: the interpolated world position and normal (not renormalised), both UV sets and the vertex colour.</summary>
public struct CpuFragment
{
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector4 Color;
}
