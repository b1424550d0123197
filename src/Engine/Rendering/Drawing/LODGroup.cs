using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Groups renderers into levels of detail (<see cref="LOD"/>), each with the screen-relative height down to which
/// it shows, a fade mode and whether cross-fades animate. The group's size and reference point (in its object's
/// space) come from <see cref="RecalculateBounds"/>; <see cref="GetLevel"/> tells which level a camera sees.
/// Components that keep baked data per renderer can check for a group on the renderer's parent. Main thread.
/// </summary>
public sealed class LODGroup : Component
{
    private LOD[] _lods = [];

    /// <summary>Number of levels.</summary>
    public int LodCount => _lods.Length;

    /// <summary>How levels blend into each other.</summary>
    public LODFadeMode FadeMode { get; set; }

    /// <summary>True: a cross-fade runs over a fixed time once the switch point is passed, instead of following the distance.</summary>
    public bool AnimateCrossFading { get; set; }

    /// <summary>The group's size in its object's space (the largest side of the box around its renderers).</summary>
    public float Size { get; set; } = 1f;

    /// <summary>The centre of the group in its object's space.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>A copy of the levels (allocates).</summary>
    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    /// <summary>
    /// Replaces the levels with a copy of <paramref name="lods"/>, nearest (highest) first.
    /// </summary>
    /// <exception cref="ArgumentException">A height or fade width is not a finite number in 0..1.</exception>
    public void SetLODs(LOD[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        for (int i = 0; i < lods.Length; i++)
        {
            float h = lods[i].ScreenRelativeTransitionHeight, w = lods[i].FadeTransitionWidth;
            if (!float.IsFinite(h) || h < 0f || h > 1f || !float.IsFinite(w) || w < 0f || w > 1f)
                throw new ArgumentException($"LODGroup.SetLODs: level {i} has height {h} and fade width {w}; both must lie in 0..1", nameof(lods));
        }
        _lods = (LOD[])lods.Clone();
    }

    /// <summary>
    /// Sets <see cref="Size"/> and <see cref="LocalReferencePoint"/> from the world boxes of every level's live
    /// renderers; a group without renderers keeps size 1 around its object's origin.
    /// </summary>
    public void RecalculateBounds()
    {
        bool any = false;
        Bounds box = default;
        for (int i = 0; i < _lods.Length; i++)
        {
            Renderer[] renderers = _lods[i].Renderers;
            for (int r = 0; r < renderers.Length; r++)
            {
                if (renderers[r] == null || renderers[r].IsDestroyed)
                    continue;
                Bounds b = renderers[r].Bounds;
                if (!any)
                    box = b;
                else
                    box.Encapsulate(b);
                any = true;
            }
        }
        if (!any)
        {
            Size = 1f;
            LocalReferencePoint = Vector3.Zero;
            return;
        }
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        LocalReferencePoint = Vector3.Transform(box.Center, toLocal);
        Vector3 scale = Transform.LossyScale;
        float s = MathF.Max(MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MathF.Abs(scale.Z));
        Vector3 size = box.Size;
        float largest = MathF.Max(MathF.Max(size.X, size.Y), size.Z);
        Size = s > 1e-6f ? largest / s : largest;
    }

    /// <summary>
    /// The group's height on <paramref name="camera"/>'s screen as a fraction of the screen height: its world size
    /// over the view height at its distance (perspective) or over twice the orthographic size.
    /// </summary>
    public float GetScreenRelativeHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 scale = Transform.LossyScale;
        float worldSize = Size * MathF.Max(MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MathF.Abs(scale.Z));
        if (camera.Orthographic)
            return camera.OrthographicSize > 0f ? worldSize / (2f * camera.OrthographicSize) : 1f;
        Vector3 centre = Vector3.Transform(LocalReferencePoint, Transform.LocalToWorldMatrix);
        float distance = Vector3.Distance(centre, camera.Transform.Position);
        float viewHeight = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        return viewHeight > 1e-6f ? worldSize / viewHeight : 1f;
    }

    /// <summary>The level <paramref name="camera"/> sees (the first whose height the group still reaches), or -1 when it is culled below the last.</summary>
    public int GetLevel(Camera camera)
    {
        float height = GetScreenRelativeHeight(camera);
        for (int i = 0; i < _lods.Length; i++)
        {
            if (height >= _lods[i].ScreenRelativeTransitionHeight)
                return i;
        }
        return -1;
    }
}
