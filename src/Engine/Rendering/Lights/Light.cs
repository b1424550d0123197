using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// A light on a scene object, shining along the object's forward axis (+Z) for directional and spot lights.
/// The scene renderer shades with one directional light per camera (<see cref="GetMainDirectional"/>); the
/// shadow settings are read by the shadow code. Enabled lights on active objects are listed. Main thread.
/// </summary>
public sealed class Light : Component
{
    static Light()
    {
        ResetRegistry.Register("Light.ResetAll", ResetAll, ResetOrder.Engine);
    }

    private static readonly List<Light> s_enabled = [];
    private float _intensity = 1f;
    private float _shadowStrength = 1f;

    /// <summary>The light's shape.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour (linear, alpha unused).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier of <see cref="Color"/>, 0 or more.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = NonNegative(value, nameof(Intensity));
    }

    /// <summary>The kind of shadows the light casts.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How dark its shadows are, 0 (none) to 1 (full); clamped.</summary>
    public float ShadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>Depth bias of its shadow map, in world units.</summary>
    public float ShadowBias { get; set; } = 0.05f;

    /// <summary>Bias along the surface normal of its shadow map.</summary>
    public float ShadowNormalBias { get; set; } = 0.4f;

    /// <summary>Layers the light shines on, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Reach of point and spot lights, in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>What baking recorded about the light (none baked by default).</summary>
    public LightBakingOutput BakingOutput { get; set; } = new() { ProbeOcclusionLightIndex = -1, OcclusionMaskChannel = -1, LightmapBakeType = LightmapBakeType.Realtime };

    /// <summary>The direction the light travels, in world space (the object's forward axis).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>Colour × intensity, the value shaders receive.</summary>
    public Vector3 FinalColor => new Vector3(Color.R, Color.G, Color.B) * _intensity;

    /// <summary>True when the light shines on objects of the layer.</summary>
    public bool LightsLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The enabled lights, in the order they were enabled; do not change the list.</summary>
    public static IReadOnlyList<Light> GetEnabled() => s_enabled;

    /// <summary>
    /// The directional light that shades a camera's view: the brightest enabled directional light whose culling
    /// mask shares a layer with <paramref name="cullingMask"/> (the first enabled wins a tie); none when there is none.
    /// </summary>
    public static Light? GetMainDirectional(int cullingMask = -1)
    {
        Light? best = null;
        float bestValue = -1f;
        for (int i = 0; i < s_enabled.Count; i++)
        {
            Light l = s_enabled[i];
            if (l.Type != LightType.Directional || (l.CullingMask & cullingMask) == 0)
                continue;
            float value = l._intensity * (l.Color.R * 0.299f + l.Color.G * 0.587f + l.Color.B * 0.114f);
            if (value > bestValue)
            {
                best = l;
                bestValue = value;
            }
        }
        return best;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => s_enabled.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "LIGHT: the value must be a finite number of 0 or more.");
        return value;
    }
}
