using System.Runtime.CompilerServices;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Scenes;

/// <summary>
/// A scene's lighting settings: ambient light and fog. A scene loaded from a bundle carries the lighting it
/// was saved with; the lighting in force is the active scene's (<see cref="Active"/>). Main thread.
/// </summary>
public sealed class SceneLighting
{
    private static readonly ConditionalWeakTable<Gorsel.Engine.Scene.Scene, SceneLighting> s_byScene = [];

    /// <summary>Ambient light colour.</summary>
    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>True when fog is drawn.</summary>
    public bool Fog { get; set; }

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
