using Framework.EffectSystem;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.EffectSystem;

/// <summary>Effect trees built in code: a root with particle nodes, made active only once complete.</summary>
internal static class EffectTrees
{
    /// <summary>An inactive root named <paramref name="name"/>.</summary>
    public static SceneObject Root(string name = "Fx")
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        return root;
    }

    /// <summary>A particle child of <paramref name="parent"/> with a renderer and a plain material.</summary>
    public static ParticleSystem Particles(Transform parent, string name, Action<ParticleSystem>? setUp = null, int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.StartLifetime = 1f;
        setUp?.Invoke(ps);
        var r = obj.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(UIShaders.Default) { Name = name + "-mat" };
        r.SortingOrder = sortingOrder;
        return ps;
    }

    /// <summary>Adds the controller (with <paramref name="setUp"/> before it initialises) and activates the root.</summary>
    public static EffectController Finish(SceneObject root, Action<EffectController>? setUp = null)
    {
        var c = root.AddComponent<EffectController>();
        setUp?.Invoke(c);
        root.SetActive(true);
        return c;
    }
}
