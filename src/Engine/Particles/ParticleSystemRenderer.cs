using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera
/// (<see cref="ParticleRenderMode.Billboard"/>) or stretched along each particle's motion
/// (<see cref="ParticleRenderMode.Stretch"/>, its length the size times <see cref="LengthScale"/>; a negative
/// scale mirrors it), each of its particle's size (times the object's scale, by the system's scaling mode) and
/// colour (times the material's "_Color" when it has one), with
/// the first material slot (its "_MainTex" as the texture) and that material's stencil state, so a UI mask
/// clips it. It sits in each camera's sorted draw list by sorting layer and order, between canvases. Main
/// thread; a frame allocates nothing once the vertex buffer has grown.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer, IDrawListRenderer
{
    private MeshVertex[] _vertices = [];
    private int[] _indices = [];
    private ParticleSystem? _system;

    /// <summary>How each particle is drawn.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Length of a stretched particle over its size; negative values point it the other way.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Quads drawn by the last draw.</summary>
    public int LastQuadCount { get; private set; }

    /// <inheritdoc/>
    public override Bounds LocalBounds => default;

    /// <inheritdoc/>
    public void DrawFor(Camera camera, IRenderer renderer)
    {
        LastQuadCount = 0;
        if (_system == null || _system.IsDestroyed)
            _system = GetComponent<ParticleSystem>();
        Material? material = GetSharedMaterial(0);
        if (_system == null || material == null || material.IsDestroyed || _system.ParticleCount == 0)
            return;
        ReadOnlySpan<Particle> particles = _system.Particles;
        EnsureRoom(particles.Length);
        Matrix4x4 model = ModelMatrix(_system.ScalingMode);
        float scale = new Vector3(model.M11, model.M12, model.M13).Length();
        Vector3 right = camera.Transform.Right, up = camera.Transform.Up, forward = camera.Transform.Forward;
        Color tint = material.HasProperty("_Color") ? material.GetColor("_Color") : Color.White;
        bool stretch = RenderMode == ParticleRenderMode.Stretch;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Vector3 centre = Vector3.Transform(p.Position, model);
            float half = _system.SizeOf(p) * scale * 0.5f;
            Vector3 r = right * half, u = up * half;
            if (stretch)
            {
                Vector3 motion = Vector3.TransformNormal(p.Velocity, model);
                Vector3 side = Vector3.Cross(motion, forward);
                if (side.LengthSquared() > 1e-12f && motion.LengthSquared() > 1e-12f)
                {
                    // The quad runs from the particle back along its motion, as a streak does.
                    Vector3 along = Vector3.Normalize(motion) * (half * 2f * LengthScale);
                    r = Vector3.Normalize(side) * half;
                    centre -= along * 0.5f;
                    u = along * 0.5f;
                }
            }
            Color pc = _system.ColorOf(p);
            var c = Color32.From(new Color(pc.R * tint.R, pc.G * tint.G, pc.B * tint.B, pc.A * tint.A));
            int v = i * 4;
            _vertices[v] = new MeshVertex(centre - r - u, c, new Vector2(0f, 0f));
            _vertices[v + 1] = new MeshVertex(centre - r + u, c, new Vector2(0f, 1f));
            _vertices[v + 2] = new MeshVertex(centre + r + u, c, new Vector2(1f, 1f));
            _vertices[v + 3] = new MeshVertex(centre + r - u, c, new Vector2(1f, 0f));
        }
        TextureHandle texture = GpuTextures.Get(renderer, material.GetTexture("_MainTex"));
        DrawCall call = GpuMaterials.GetDrawCall(renderer, material, camera.ViewProjectionMatrix, texture);
        renderer.DrawTriangles(_vertices.AsSpan(0, particles.Length * 4), _indices.AsSpan(0, particles.Length * 6), call);
        LastQuadCount = particles.Length;
    }

    /// <inheritdoc/>
    protected internal override Mesh? GetRenderMesh() => null;

    // Hierarchy: the object's world matrix. Local: its world pose with only its own local scale.
    private Matrix4x4 ModelMatrix(ParticleScalingMode mode)
    {
        if (mode == ParticleScalingMode.Hierarchy)
            return GetRenderMatrix();
        return Matrix4x4.CreateScale(Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The camera draw list that draws particles belongs to the UI's camera hook.
        UI.UISystem.Hook();
    }

    private void EnsureRoom(int quads)
    {
        if (_vertices.Length >= quads * 4)
            return;
        int capacity = Math.Max(Math.Max(quads, 16), _vertices.Length / 2);
        _vertices = new MeshVertex[capacity * 4];
        _indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = v;
            _indices[i + 1] = v + 1;
            _indices[i + 2] = v + 2;
            _indices[i + 3] = v + 2;
            _indices[i + 4] = v + 3;
            _indices[i + 5] = v;
        }
    }
}
