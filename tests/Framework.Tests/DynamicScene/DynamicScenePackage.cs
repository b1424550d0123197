using Gorsel.Framework.Tests.EffectSystem;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.DynamicScene;

/// <summary>
/// The effect package plus scene pieces and stages: "scenes/pieces/a.prefab", "b", "c" (empty pieces named A, B, C),
/// "scenes/pieces/lit.prefab" (a piece whose two renderers store lightmap indices 0 and 1, the second under a
/// disabled object), "stages/show.prefab" (a stage root with "ModelRoot" holding "Anchor0", "Anchor1", a second
/// "Anchor1" and "Light"), "stages/bare.prefab" (no stage component) and "models/doll.prefab" (an avatar with an inactive "Bip001/Hand").
/// </summary>
internal static class DynamicScenePackage
{
    public static EffectPackage Create() => new(bursts: 2, more: Add);

    private static void Add(PackageFixture package)
    {
        foreach (string name in new[] { "a", "b", "c" })
            EffectPackage.Add(package, $"scenes/pieces/{name}.prefab", $$"""{"name": "{{name.ToUpperInvariant()}}", "components": []}""");
        EffectPackage.Add(package, "scenes/pieces/lit.prefab", """
            {"name": "Lit", "components": [{"type": "SceneLightMapSetting", "fields": {}}], "children": [
              {"name": "Rock", "components": [{"type": "MeshRenderer", "fields": {}},
                {"type": "RendererLightMapSetting", "fields": {"lightmapIndex": 0, "lightmapScaleOffset": [0.5, 0.5, 0, 0.5]}}]},
              {"name": "Hidden", "active": false, "components": [{"type": "MeshRenderer", "fields": {}},
                {"type": "RendererLightMapSetting", "fields": {"lightmapIndex": 1}}]}]}
            """);
        EffectPackage.Add(package, "stages/show.prefab", """
            {"name": "Show", "components": [{"type": "DynamicStage", "fields": {}}], "children": [
              {"name": "ModelRoot", "components": [], "children": [
                {"name": "Anchor0", "position": [1, 0, 0]}, {"name": "Anchor1", "position": [2, 0, 0]},
                {"name": "Anchor1", "position": [9, 0, 0]}, {"name": "Light"}]}]}
            """);
        EffectPackage.Add(package, "stages/bare.prefab", """{"name": "Bare", "components": []}""");
        EffectPackage.Add(package, "models/doll.prefab", """{"name": "doll", "children": [{"name": "Bip001", "children": [{"name": "Hand", "active": false}]}]}""");
    }
}
