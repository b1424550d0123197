using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Framework.UI;

/// <summary>
/// Draws an outline around each glyph or sprite quad of its widget in the shader "GorselShader/UI/UIOutline":
/// every triangle grows outward by <see cref="OutlineWidth"/>, its first UVs shift so the picture stays put,
/// and the second and third UV sets carry the triangle's own texture rectangle (before the shift) so the shader
/// samples only inside it. At its start the widget gets a material of its own (destroyed with this component)
/// and the canvas passes the second and third UV sets. A disabled outline leaves the mesh alone. Main thread;
/// a rebuild allocates nothing beyond the toolkit's stream.
/// </summary>
public sealed class UIOutline : BaseMeshEffect
{
    // Shared by every instance: rebuilds run one at a time on the main thread.
    private static readonly List<UIVertex> m_VetexList = new();

    /// <summary>Written to the material as "_OutlineColor" at the start.</summary>
    public Color OutlineColor = Color.White;

    /// <summary>Outward growth of each triangle in widget units, and "_OutlineWidth" at the start.</summary>
    public int OutlineWidth;

    [NonCloned]
    private Material? _material;

    /// <summary>The material made for the widget at the start, or null.</summary>
    public Material? OwnedMaterial => _material;

    /// <inheritdoc/>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
            return;
        vh.GetUIVertexStream(m_VetexList);
        ApplyOutline(m_VetexList, OutlineWidth);
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VetexList);
        m_VetexList.Clear();
    }

    /// <summary>Grows each triangle of a stream by <paramref name="width"/> and writes its UV rectangle into the second and third UV sets.</summary>
    public static void ApplyOutline(List<UIVertex> stream, int width)
    {
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            UIVertex v1 = stream[i], v2 = stream[i + 1], v3 = stream[i + 2];
            var p1 = new Vector2(v1.Position.X, v1.Position.Y);
            var p2 = new Vector2(v2.Position.X, v2.Position.Y);
            var p3 = new Vector2(v3.Position.X, v3.Position.Y);
            float minX = MathF.Min(p1.X, MathF.Min(p2.X, p3.X)), maxX = MathF.Max(p1.X, MathF.Max(p2.X, p3.X));
            float minY = MathF.Min(p1.Y, MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(p1.Y, MathF.Max(p2.Y, p3.Y));
            var centre = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);

            float a = MathF.Abs(Vector2.Dot(Normalized(p2 - p1), Vector2.UnitX));
            float b = MathF.Abs(Vector2.Dot(Normalized(p3 - p2), Vector2.UnitX));
            Vector2 edgeX, edgeY, uvX, uvY;
            if (a > b)
            {
                edgeX = p2 - p1;
                edgeY = p3 - p2;
                uvX = v2.Uv0 - v1.Uv0;
                uvY = v3.Uv0 - v2.Uv0;
            }
            else
            {
                edgeX = p3 - p2;
                edgeY = p2 - p1;
                uvX = v3.Uv0 - v2.Uv0;
                uvY = v2.Uv0 - v1.Uv0;
            }
            // A zero-length edge has no UV direction: that axis gets no shift instead of a division by zero.
            float lengthX = edgeX.Length(), lengthY = edgeY.Length();
            Vector2 uvPerX = lengthX > 0f ? uvX / lengthX * (Vector2.Dot(edgeX, Vector2.UnitX) > 0f ? 1f : -1f) : Vector2.Zero;
            Vector2 uvPerY = lengthY > 0f ? uvY / lengthY * (Vector2.Dot(edgeY, Vector2.UnitY) > 0f ? 1f : -1f) : Vector2.Zero;
            Vector2 tmin = Vector2.Min(v1.Uv0, Vector2.Min(v2.Uv0, v3.Uv0));
            Vector2 tmax = Vector2.Max(v1.Uv0, Vector2.Max(v2.Uv0, v3.Uv0));

            stream[i] = Grow(v1, centre, width, uvPerX, uvPerY, tmin, tmax);
            stream[i + 1] = Grow(v2, centre, width, uvPerX, uvPerY, tmin, tmax);
            stream[i + 2] = Grow(v3, centre, width, uvPerX, uvPerY, tmin, tmax);
        }
    }

    /// <summary>Writes the colour and width into the widget's material and rebuilds its mesh.</summary>
    public void _Refresh()
    {
        if (Graphic is not { } graphic)
            return;
        Material m = graphic.Material;
        m.SetColor("_OutlineColor", OutlineColor);
        m.SetFloat("_OutlineWidth", OutlineWidth);
        graphic.SetVerticesDirty();
    }

    protected override void OnStart()
    {
        if (Graphic is not { } graphic)
            return;
        Shader shader = UIShaders.Find(UIShaderLibrary.OutlineName);
        _material = new Material(shader) { Name = shader.Name + " (" + SceneObject.Name + ")" };
        graphic.Material = _material;
        if (graphic.Canvas is { } canvas)
            canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
        _Refresh();
    }

    protected override void OnDestroy()
    {
        Material? owned = _material;
        _material = null;
        UIUtils.DestroyOwnedMaterial(Graphic, owned);
    }

    private static UIVertex Grow(UIVertex v, Vector2 centre, int width, Vector2 uvPerX, Vector2 uvPerY, Vector2 tmin, Vector2 tmax)
    {
        float ox = v.Position.X > centre.X ? width : -width;
        float oy = v.Position.Y > centre.Y ? width : -width;
        v.Position.X += ox;
        v.Position.Y += oy;
        v.Uv0 += uvPerX * ox;
        v.Uv0 += uvPerY * oy;
        v.Uv1 = tmin;
        v.Uv2 = tmax;
        return v;
    }

    private static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : Vector2.Zero;
    }
}
