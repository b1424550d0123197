using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Registers the 3D scene components templates may name: "Camera" ("clearFlags", "backgroundColor", "depth",
/// "cullingMask", "orthographic", "orthographicSize", "fieldOfView", "nearClipPlane", "farClipPlane"), "MeshFilter" ("mesh"), "MeshRenderer"
/// ("materials" as an array of assets, "sortingLayerName", "sortingOrder", "castShadows",
/// "receiveShadows", "lightmapIndex", "lightmapScaleOffset"), "SkinnedMeshRenderer" (the renderer fields and "mesh",
/// "bones" as paths of names, "rootBone" as a path, "localBounds" as [centre, extents]) and "Light" ("type", "color", "intensity",
/// "shadows", "shadowStrength", "shadowBias", "shadowNormalBias", "cullingMask", "range", "spotAngle") and "Animator"
/// ("avatar" as the avatar's name) and "FlareLayer" (no fields).
/// Repeating it changes nothing. Main thread, before templates load.
/// </summary>
public static class SceneTemplateComponents
{
    /// <summary>Registers the components.</summary>
    public static void Register()
    {
        TemplateComponents.Register<MeshFilter>("MeshFilter")
            .Asset<Mesh>("mesh", (c, v) => c.SharedMesh = v);
        RendererFields(TemplateComponents.Register<MeshRenderer>("MeshRenderer"));
        RendererFields(TemplateComponents.Register<SkinnedMeshRenderer>("SkinnedMeshRenderer"))
            .Asset<Mesh>("mesh", (c, v) => c.SharedMesh = v)
            .Field("bones", (c, v) =>
            {
                string?[] paths = v.GetStrings();
                var list = new string[paths.Length];
                for (int i = 0; i < list.Length; i++)
                    list[i] = paths[i] ?? "";
                c.SetBonePaths(list, null);
            })
            .String("rootBone", (c, v) => c.SetRootBonePath(v))
            .Field("localBounds", (c, v) =>
            {
                float[] f = v.GetFloats();
                if (f.Length != 6)
                    throw new System.IO.InvalidDataException("localBounds is [centre x, y, z, extent x, y, z]");
                c.SetLocalBounds(new Mathematics.Bounds { Center = new(f[0], f[1], f[2]), Extents = new(f[3], f[4], f[5]) });
            });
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
        TemplateComponents.Register<Animation.Animator>("Animator")
            .String("avatar", (c, v) => c.Avatar = string.IsNullOrEmpty(v) ? null : new Animation.Avatar(v));
        TemplateComponents.Register<FlareLayer>("FlareLayer");
        Audio.AudioTemplateComponents.Register();
    }

    private static TemplateComponentType<T> RendererFields<T>(TemplateComponentType<T> type)
        where T : Renderer, new() => type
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
}
