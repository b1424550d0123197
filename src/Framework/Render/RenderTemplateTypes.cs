/*
 * Maps component type names, and the field names a template may set on them, to C# setters, so
 * that scene helpers can be built from template data. Register makes one Add call per component
 * type, passing the class name and, where there are values to set, a callback listing typed field
 * setters. Each setter receives the component and the parsed value and only assigns it, so nothing
 * is validated or clamped here. The setters capture nothing and the class holds no state of its
 * own.
 */
using Framework.UI;

namespace Framework.Render;

/// <summary>
/// Registers the scene helper components templates may name, with their fields: "UVScroll",
/// "AutoRotate", "Rotate", "FullScreenSprite", "MaterialModifier" and "AddMatrerialCom", and the shadow map's
/// registration components "ShadowRegisterLight", "ShadowRegisterCamera" ("enableYConstrain", "y"),
/// "ShadowRegisterCaster" and "ShadowRegisterConfig" (passive until enabled).
/// Repeating it changes nothing.
/// </summary>
internal static class RenderTemplateTypes
{
    public static void Register()
    {
        // The type name follows the class through nameof, but the field keys are string literals:
        // renaming a class changes the name templates must use, while renaming a field leaves its
        // key as it was.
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
        // Without a callback only the type name is registered, and no field setter is supplied for
        // it.
        TemplateTypeRegistration.Add<Rotate>(nameof(Rotate));
        TemplateTypeRegistration.Add<FullScreenSprite>(nameof(FullScreenSprite));
        TemplateTypeRegistration.Add<MaterialModifier>(nameof(MaterialModifier));
        TemplateTypeRegistration.Add<AddMatrerialCom>(nameof(AddMatrerialCom), t => t
            .Float("rate", (c, v) => c.rate = v));
        // Stable and reflectLayers are read when the reflection camera is set up on enable, so a
        // later change waits for the next setup; clipPlaneOffset and reflectScale are read at each
        // refresh. reflectLayers is a layer bit mask: -1 selects all 32 layers, from which setup
        // removes the UI layer. CatchCamera has no key, so the main camera is the source unless
        // code assigns one.
        TemplateTypeRegistration.Add<ReflectivePlaneHelper>(nameof(ReflectivePlaneHelper), t => t
            .Bool("Stable", (c, v) => c.Stable = v)
            .Float("clipPlaneOffset", (c, v) => c.clipPlaneOffset = v)
            .Float("reflectScale", (c, v) => c.reflectScale = v)
            .Int("reflectLayers", (c, v) => c.reflectLayers = v));
        TemplateTypeRegistration.Add<WaterReflectiveHelper>(nameof(WaterReflectiveHelper), t => t
            .Float("clipPlaneOffset", (c, v) => c.clipPlaneOffset = v)
            .Int("reflectLayers", (c, v) => c.reflectLayers = v));
        TemplateTypeRegistration.Add<WaterDepth>(nameof(WaterDepth));
        TemplateTypeRegistration.Add<DepthGenMark>(nameof(DepthGenMark));
        TemplateTypeRegistration.Add<UnionTextureTrigger3D>(nameof(UnionTextureTrigger3D));
        TemplateTypeRegistration.Add<UnionTextureTriggerUI>(nameof(UnionTextureTriggerUI), t => t
            .Float("pauseDelay", (c, v) => c.pauseDelay = v));
        TemplateTypeRegistration.Add<ShadowRegisterLight>(nameof(ShadowRegisterLight));
        TemplateTypeRegistration.Add<ShadowRegisterCamera>(nameof(ShadowRegisterCamera), t => t
            .Bool("enableYConstrain", (c, v) => c.enableYConstrain = v)
            .Float("y", (c, v) => c.y = v));
        // updateMode is assigned as a plain integer, with no check that the number is a known
        // mode.
        TemplateTypeRegistration.Add<ShadowRegisterCaster>(nameof(ShadowRegisterCaster), t => t
            .Float("radius", (c, v) => c.radius = v)
            .Bool("applyLayer", (c, v) => c.applyLayer = v)
            .Int("updateMode", (c, v) => c.updateMode = v)
            .Float("refreshBoundsInterval", (c, v) => c.refreshBoundsInterval = v)
            .Float("radiusScale", (c, v) => c.radiusScale = v));
        TemplateTypeRegistration.Add<ShadowRegisterConfig>(nameof(ShadowRegisterConfig), t => t
            .Bool("ignoreRegister", (c, v) => c.ignoreRegister = v));
    }
}
