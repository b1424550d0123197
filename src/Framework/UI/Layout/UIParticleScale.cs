using System.Numerics;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Shrinks the particle systems of a UI effect on screens narrower than 16:9, in proportion to the aspect
/// ratio, once, just before its first update; wider screens keep the scales the systems had at creation.
/// Systems added later are not scaled. Main thread.
/// </summary>
public sealed class UIParticleScale : Component
{
    /// <summary>The design aspect ratio, 16:9.</summary>
    public static float designScale = 16f / 9f;

    [NonCloned]
    private List<ScaleData> scaleDatas = new();

    /// <summary>The systems found at creation with their scales then.</summary>
    public IReadOnlyList<ScaleData> ScaleDatas => scaleDatas;

    /// <summary>The factor for a screen: aspect / 16:9 below it, else 1.</summary>
    public static float GetFactor(float width, float height)
    {
        float aspect = height > 0f ? width / height : designScale;
        return aspect < designScale ? aspect / designScale : 1f;
    }

    protected override void OnCreate()
    {
        designScale = 16f / 9f;
        scaleDatas = ScaleData.Collect(SceneObject);
    }

    protected override void OnStart()
    {
        float factor = 1f;
        if (GameHost.Current is { } host)
            factor = GetFactor(host.Device.Width, host.Device.Height);
        ScaleData.Apply(scaleDatas, factor);
    }

    /// <summary>A particle system's transform and its local scale at creation.</summary>
    public sealed class ScaleData
    {
        public Transform transform = null!;
        public Vector3 beginScale = Vector3.One;

        internal static List<ScaleData> Collect(SceneObject root)
        {
            var systems = new List<ParticleSystem>();
            root.GetComponentsInChildren(true, systems);
            var list = new List<ScaleData>(systems.Count);
            foreach (ParticleSystem ps in systems)
                list.Add(new ScaleData { transform = ps.Transform, beginScale = ps.Transform.LocalScale });
            return list;
        }

        internal static void Apply(List<ScaleData> records, float factor)
        {
            foreach (ScaleData d in records)
            {
                if (EngineObject.IsAlive(d.transform))
                    d.transform.LocalScale = d.beginScale * factor;
            }
        }
    }
}
