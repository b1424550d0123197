using System.Runtime.CompilerServices;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Scenes;

/// <summary>
/// A scene's lighting settings: ambient light, fog, light probes and light maps. A scene loaded from a bundle carries the lighting it
/// was saved with; the lighting in force is the active scene's (<see cref="Active"/>). Main thread.
/// </summary>
public sealed class SceneLighting
{
    private static readonly ConditionalWeakTable<Gorsel.Engine.Scene.Scene, SceneLighting> s_byScene = [];

    /// <summary>Ambient light colour; with <see cref="AmbientMode.Trilight"/> the colour from above (the sky).</summary>
    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>One ambient colour, or three by facing.</summary>
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>Ambient colour from the side, for <see cref="AmbientMode.Trilight"/>.</summary>
    public Color AmbientEquatorColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Ambient colour from below, for <see cref="AmbientMode.Trilight"/>.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The ambient light a surface facing <paramref name="normal"/> (unit length, world space) receives.</summary>
    public Color GetAmbient(System.Numerics.Vector3 normal)
    {
        if (AmbientMode == AmbientMode.Flat)
            return AmbientColor;
        float y = Math.Clamp(normal.Y, -1f, 1f);
        return y >= 0f ? Color.Lerp(AmbientEquatorColor, AmbientColor, y) : Color.Lerp(AmbientEquatorColor, AmbientGroundColor, -y);
    }

    /// <summary>True when fog is drawn.</summary>
    public bool Fog { get; set; }

    /// <summary>The light-map list the scene was baked with; it becomes the engine's list when the scene becomes the active one.</summary>
    public Rendering.LightmapData[] Lightmaps { get; set; } = [];

    /// <summary>The light-map textures a loaded scene names, resolved into <see cref="Lightmaps"/> when it is built.</summary>
    internal AssetReference?[] LightmapReferences { get; init; } = [];

    /// <summary>The scene's light probes, or none.</summary>
    public LightProbes? LightProbes { get; set; }

    /// <summary>Fog colour.</summary>
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>How fog thickens with distance.</summary>
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Density of the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Distance where linear fog starts.</summary>
    public float FogStart { get; set; }

    /// <summary>Distance where linear fog is full.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>The lighting of the active scene.</summary>
    public static SceneLighting Active => Of(SceneManager.ActiveScene);

    /// <summary>The lighting of a scene: the one it was loaded with, else defaults made for it on first use.</summary>
    public static SceneLighting Of(Gorsel.Engine.Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return s_byScene.GetValue(scene, static _ => new SceneLighting());
    }

    /// <summary>Gives a scene its lighting.</summary>
    public static void Set(Gorsel.Engine.Scene.Scene scene, SceneLighting lighting)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(lighting);
        s_byScene.AddOrUpdate(scene, lighting);
    }
}
