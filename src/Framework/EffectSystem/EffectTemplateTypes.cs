/*
 * Connects named fields in effect templates to properties of effect, line, trail and particle
 * components. Register makes one registration per component type, pairing each field name with a
 * setter that gets the component and the value as arguments and captures nothing, so no state is
 * kept between components. PlayerFields and Ribbon hold the field lists that two component types
 * share. ParticleFields and ParticleRendererFields are not called by Register: they extend a
 * registration that their caller passes in. Values that are lists are first turned into arrays, by
 * Keys where they are time and value pairs.
 */
using Framework.UI;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;

namespace Framework.EffectSystem;

/// <summary>
/// Registers the effect components templates may name: "EffectController" (its template settings under their
/// own names), "PlayControl" ("PlayDelay"), "ParticleColorChange" ("SetColors", an array of colours),
/// "LazyEffectPlayer" and "RateEffectPlayer" (their settings under their own names), "chanying" (the afterimage
/// trail: "wangge" as an array of skinned-renderer references, "chaizhi", "buzheng", "xiaosanshij", "shichang", "jiange"),
/// "LineRenderer" and "TrailRenderer" (material, widths, colours, sorting), and the particle fields beyond the
/// core ones: "startDelay", "startLifetimeCurve" ([[t, v], ...]), "simulationSpeed", "scalingMode", "shape",
/// "shapeRadius", "boxSize", "colorOverLifetime" ([[t, r, g, b, a], ...]), "sizeOverLifetime" ([[t, v], ...]),
/// and the renderer's "renderMode" and "lengthScale". Part of <see cref="UITemplateTypes.Register"/>.
/// </summary>
internal static class EffectTemplateTypes
{
    /// <summary>
    /// The type names come from nameof, so renaming one of these classes also changes the name that
    /// templates must use. Field names are string literals and do not follow a renamed property.
    /// </summary>
    public static void Register()
    {
        // EffectPath and MountPos turn a null string into an empty one, so the controller is not
        // handed null by a template.
        TemplateTypeRegistration.Add<EffectController>(nameof(EffectController), t => t
            .Float("PlayDelay", (c, v) => c.PlayDelay = v)
            .Bool("SkipMirror", (c, v) => c.SkipMirror = v)
            .String("MountPos", (c, v) => c.MountPos = v ?? "")
            .Vector3("MountOffest", (c, v) => c.MountOffest = v)
            .Vector3("MountRotate", (c, v) => c.MountRotate = v)
            .Enum<MOUNTTYPE>("MountType", (c, v) => c.MountType = v)
            .Float("LifeTime", (c, v) => c.LifeTime = v)
            .Float("DelayTurnOff", (c, v) => c.DelayTurnOff = v)
            .Int("RenderQueue", (c, v) => c.RenderQueue = v)
            .Bool("AutoPlayInScene", (c, v) => c.AutoPlayInScene = v)
            .Bool("RandomFlyCurve", (c, v) => c.RandomFlyCurve = v)
            .Int("XEase", (c, v) => c.XEase = v)
            .Vector2("YRange", (c, v) => c.YRange = v)
            .String("EffectPath", (c, v) => c.EffectPath = v ?? "")
            .Int("ForceQualityLevel", (c, v) => c.ForceQualityLevel = v));
        TemplateTypeRegistration.Add<LazyEffectPlayer>(nameof(LazyEffectPlayer), t => PlayerFields(t));
        TemplateTypeRegistration.Add<RateEffectPlayer>(nameof(RateEffectPlayer), t => PlayerFields(t));
        // The field names are literal keys of the template data and must stay spelled as they are,
        // even where they look odd.
        TemplateTypeRegistration.Add<chanying>(nameof(chanying), t => t
            .Field("wangge", (c, v) =>
            {
                var meshes = new SkinnedMeshRenderer?[v.Count];
                // Each renderer keeps the index of its reference. The element type is nullable, so
                // a reference that yields no renderer leaves a null at its place and the array is
                // not shortened.
                for (int i = 0; i < meshes.Length; i++)
                    meshes[i] = v[i].GetObject<SkinnedMeshRenderer>();
                c.wangge = meshes;
            })
            .Asset<Gorsel.Engine.Assets.Material>("chaizhi", (c, v) => c.chaizhi = v)
            .Vector3("buzheng", (c, v) => c.buzheng = v)
            .Float("xiaosanshij", (c, v) => c.xiaosanshij = v)
            .Float("shichang", (c, v) => c.shichang = v)
            .Float("jiange", (c, v) => c.jiange = v));
        TemplateTypeRegistration.Add<PlayControl>(nameof(PlayControl), t => t
            .Float("PlayDelay", (c, v) => c.PlayDelay = v));
        TemplateTypeRegistration.Add<ParticleColorChange>(nameof(ParticleColorChange), t => t
            .Field("SetColors", (c, v) =>
            {
                var colors = new Color[v.Count];
                for (int i = 0; i < colors.Length; i++)
                    colors[i] = v[i].GetColor();
                // The array is assigned whole once every colour is read. An empty list gives an
                // empty array, not null.
                c.SetColors = colors;
            }));
        TemplateTypeRegistration.Add<LineRenderer>(nameof(LineRenderer), t => Ribbon(t)
            .Bool("useWorldSpace", (c, v) => c.UseWorldSpace = v)
            .Field("positions", (c, v) =>
            {
                // The count is set before the points, so every index written below is under it:
                // three entries set the count to 3 and then fill 0, 1 and 2.
                c.PositionCount = v.Count;
                for (int i = 0; i < v.Count; i++)
                    c.SetPosition(i, v[i].GetVector3());
            }));
        TemplateTypeRegistration.Add<TrailRenderer>(nameof(TrailRenderer), t => Ribbon(t)
            .Float("time", (c, v) => c.Time = v)
            .Float("minVertexDistance", (c, v) => c.MinVertexDistance = v)
            .Bool("emitting", (c, v) => c.Emitting = v));
    }

    /// <summary>The particle fields beyond the core ones, added to the particle system's registration.</summary>
    public static void ParticleFields(Gorsel.Engine.Assets.Templates.TemplateComponentType<ParticleSystem> t) => t
        .Float("startDelay", (c, v) => c.StartDelay = v)
        .Field("startLifetimeCurve", (c, v) => c.StartLifetimeCurve = ParticleCurve.FromKeys(Keys(v)))
        .Float("simulationSpeed", (c, v) => c.SimulationSpeed = v)
        .Enum<ParticleScalingMode>("scalingMode", (c, v) => c.ScalingMode = v)
        .Enum<ParticleShape>("shape", (c, v) => c.Shape = v)
        .Float("shapeRadius", (c, v) => c.ShapeRadius = v)
        .Vector3("boxSize", (c, v) => c.BoxSize = v)
        .Field("colorOverLifetime", (c, v) =>
        {
            var keys = new (float, Color)[v.Count];
            for (int i = 0; i < keys.Length; i++)
            {
                float[] k = v[i].GetFloats();
                // Exactly five numbers are required, so a key without alpha is rejected and no
                // default is filled in. [0.5, 1, 0, 0, 1] becomes time 0.5 with colour (1, 0, 0,
                // 1).
                if (k.Length != 5)
                    throw new ArgumentException($"PARTICLES: colour key {i} is [time, r, g, b, a].");
                keys[i] = (k[0], new Color(k[1], k[2], k[3], k[4]));
            }
            // Reached only when every key was well formed; a bad key throws earlier and leaves the
            // component's gradient as it was.
            c.ColorOverLifetime = ParticleGradient.FromKeys(keys);
        })
        .Field("sizeOverLifetime", (c, v) => c.SizeOverLifetime = ParticleCurve.FromKeys(Keys(v)));

    /// <summary>The renderer fields beyond material and sorting.</summary>
    public static void ParticleRendererFields(Gorsel.Engine.Assets.Templates.TemplateComponentType<ParticleSystemRenderer> t) => t
        .Enum<ParticleRenderMode>("renderMode", (c, v) => c.RenderMode = v)
        .Float("lengthScale", (c, v) => c.LengthScale = v);

    /// <summary>
    /// The constraint lets one list serve LazyEffectPlayer and types derived from it, so a field
    /// added here reaches both registered players. LifeTime goes through the property's check,
    /// which throws for NaN or infinity.
    /// </summary>
    private static void PlayerFields<T>(Gorsel.Engine.Assets.Templates.TemplateComponentType<T> t) where T : LazyEffectPlayer, new() => t
        .String("EffectPath", (c, v) => c.EffectPath = v ?? "")
        .Bool("PlayOnEnable", (c, v) => c.PlayOnEnable = v)
        .Bool("IsSync", (c, v) => c.IsSync = v)
        .Bool("NeedUIModelMask", (c, v) => c.NeedUIModelMask = v)
        .Enum<EMaskLayer>("MaskLayer", (c, v) => c.MaskLayer = v)
        .Int("EffectBaseOrder", (c, v) => c.EffectBaseOrder = v)
        .Float("LifeTime", (c, v) => c.LifeTime = v)
        .String("EffectGuid", (c, v) => c.EffectGuid = v ?? "")
        .Bool("IsSetOrder", (c, v) => c.IsSetOrder = v);

    /// <summary>
    /// Turns [[t, v], ...] into pairs for the lifetime and size curves by reading each entry as a
    /// vector, X as time and Y as value. [[0, 1], [1, 0.5]] gives (0, 1) and (1, 0.5). Order is
    /// kept and nothing is sorted or range-checked here.
    /// </summary>
    private static (float, float)[] Keys(Gorsel.Engine.Assets.Templates.TemplateValue v)
    {
        var keys = new (float, float)[v.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = v[i].GetVector2();
            keys[i] = (k.X, k.Y);
        }
        return keys;
    }

    /// <summary>
    /// Returns the registration it was given, which lets Register chain the fields special to lines
    /// or trails after the shared ones. Material and sorting are set through Renderer, while widths
    /// and colours go through helpers that test for the concrete type. A null sorting layer name
    /// falls back to the default layer.
    /// </summary>
    private static Gorsel.Engine.Assets.Templates.TemplateComponentType<T> Ribbon<T>(Gorsel.Engine.Assets.Templates.TemplateComponentType<T> t) where T : Renderer, new() => t
        .Asset<Gorsel.Engine.Assets.Material>("material", (c, v) => c.SharedMaterial = v)
        .String("sortingLayerName", (c, v) => c.SortingLayerName = v ?? SortingLayer.DefaultName)
        .Int("sortingOrder", (c, v) => c.SortingOrder = v)
        .Float("startWidth", (c, v) => SetWidth(c, v, true))
        .Float("endWidth", (c, v) => SetWidth(c, v, false))
        .Color("startColor", (c, v) => SetColor(c, v, true))
        .Color("endColor", (c, v) => SetColor(c, v, false));

    /// <summary>
    /// Widths are set on the two concrete types, so the renderer is matched at run time; start
    /// picks which end is written. Any other renderer is left unchanged without an error, so a new
    /// ribbon type needs its own branch here and in SetColor.
    /// </summary>
    private static void SetWidth(Renderer r, float w, bool start)
    {
        if (r is LineRenderer l)
        {
            if (start) l.StartWidth = w; else l.EndWidth = w;
        }
        else if (r is TrailRenderer t)
        {
            if (start) t.StartWidth = w; else t.EndWidth = w;
        }
    }

    /// <summary>
    /// Writes only the chosen end, so startColor and endColor can be given separately and in either
    /// order.
    /// </summary>
    private static void SetColor(Renderer r, Color c, bool start)
    {
        if (r is LineRenderer l)
        {
            if (start) l.StartColor = c; else l.EndColor = c;
        }
        else if (r is TrailRenderer t)
        {
            if (start) t.StartColor = c; else t.EndColor = c;
        }
    }
}
