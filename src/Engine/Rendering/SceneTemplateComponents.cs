using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Registers the 3D scene components templates may name: "Camera" ("clearFlags", "backgroundColor", "depth",
/// "cullingMask", "orthographic", "orthographicSize", "fieldOfView", "nearClipPlane", "farClipPlane"), "MeshFilter" ("mesh"), "MeshRenderer"
/// ("materials" as an array of assets, "sortingLayerName", "sortingOrder", "castShadows",
/// "receiveShadows", "lightmapIndex", "lightmapScaleOffset") and "Light" ("type", "color", "intensity",
/// "shadows", "shadowStrength", "shadowBias", "shadowNormalBias", "cullingMask", "range", "spotAngle").
/// Repeating it changes nothing. Main thread, before templates load.
/// </summary>
public static class SceneTemplateComponents
{
    /// <summary>Registers the components.</summary>
    public static void Register()
    {
        TemplateComponents.Register<MeshFilter>("MeshFilter")
            .Asset<Mesh>("mesh", (c, v) => c.SharedMesh = v);
        TemplateComponents.Register<MeshRenderer>("MeshRenderer")
            .Field("materials", (c, v) =>
            {
                var list = new Material?[v.Count];
                for (int i = 0; i < list.Length; i++)
                    list[i] = v[i].GetObject<Material>();
                c.SharedMaterials = list;
            })
            .String("sortingLayerName", (c, v) => c.SortingLayerName = v ?? SortingLayer.DefaultName)
            .Int("sortingOrder", (c, v) => c.SortingOrder = v)
            .Enum<ShadowCastingMode>("castShadows", (c, v) => c.ShadowCastingMode = v)
            .Bool("receiveShadows", (c, v) => c.ReceiveShadows = v)
            .Int("lightmapIndex", (c, v) => c.LightmapIndex = v)
            .Vector4("lightmapScaleOffset", (c, v) => c.LightmapScaleOffset = v);
        TemplateComponents.Register<Camera>("Camera")
            .Enum<CameraClearFlags>("clearFlags", (c, v) => c.ClearFlags = v)
            .Color("backgroundColor", (c, v) => c.BackgroundColor = v)
            .Float("depth", (c, v) => c.Depth = v)
            .Int("cullingMask", (c, v) => c.CullingMask = v)
            .Bool("orthographic", (c, v) => c.Orthographic = v)
            .Float("orthographicSize", (c, v) => c.OrthographicSize = v)
            .Float("fieldOfView", (c, v) => c.FieldOfView = v)
            .Float("nearClipPlane", (c, v) => c.NearClipPlane = v)
            .Float("farClipPlane", (c, v) => c.FarClipPlane = v);
        TemplateComponents.Register<Light>("Light")
            .Enum<LightType>("type", (c, v) => c.Type = v)
            .Color("color", (c, v) => c.Color = v)
            .Float("intensity", (c, v) => c.Intensity = v)
            .Enum<LightShadows>("shadows", (c, v) => c.Shadows = v)
            .Float("shadowStrength", (c, v) => c.ShadowStrength = v)
            .Float("shadowBias", (c, v) => c.ShadowBias = v)
            .Float("shadowNormalBias", (c, v) => c.ShadowNormalBias = v)
            .Int("cullingMask", (c, v) => c.CullingMask = v)
            .Float("range", (c, v) => c.Range = v)
            .Float("spotAngle", (c, v) => c.SpotAngle = v);
        Audio.AudioTemplateComponents.Register();
    }
}
