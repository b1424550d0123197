using Framework.UI;

namespace Framework.Render;

/// <summary>
/// Registers the scene helper components templates may name, with their fields: "UVScroll",
/// "AutoRotate", "Rotate", "FullScreenSprite", "MaterialModifier" and "AddMatrerialCom".
/// Repeating it changes nothing.
/// </summary>
internal static class RenderTemplateTypes
{
    public static void Register()
    {
        TemplateTypeRegistration.Add<UVScroll>(nameof(UVScroll), t => t
            .Int("materialIndex", (c, v) => c.materialIndex = v)
            .Vector2("maintexSpeed", (c, v) => c.maintexSpeed = v)
            .Vector2("maintexOffset", (c, v) => c.maintexOffset = v)
            .Vector2("cutoutSpeed", (c, v) => c.cutoutSpeed = v)
            .Vector2("cutoutOffset", (c, v) => c.cutoutOffset = v)
            .Vector2("maskSpeed", (c, v) => c.maskSpeed = v)
            .Vector2("maskOffset", (c, v) => c.maskOffset = v)
            .Bool("ignoreTimescale", (c, v) => c.ignoreTimescale = v)
            .Float("speedScale", (c, v) => c.speedScale = v));
        TemplateTypeRegistration.Add<AutoRotate>(nameof(AutoRotate), t => t
            .Float("DelayTime", (c, v) => c.DelayTime = v)
            .Float("Speed", (c, v) => c.Speed = v));
        TemplateTypeRegistration.Add<Rotate>(nameof(Rotate));
        TemplateTypeRegistration.Add<FullScreenSprite>(nameof(FullScreenSprite));
        TemplateTypeRegistration.Add<MaterialModifier>(nameof(MaterialModifier));
        TemplateTypeRegistration.Add<AddMatrerialCom>(nameof(AddMatrerialCom), t => t
            .Float("rate", (c, v) => c.rate = v));
    }
}
