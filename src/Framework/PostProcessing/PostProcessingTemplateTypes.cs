using Framework.UI;

namespace Framework.PostProcessing;

/// <summary>
/// The image-effect components scenes and templates may name: "SceneConfig" (field "postFxProfiles": a list of
/// ".postfx" asset references, each entry named after its profile's "name"), "PostProcessingBehaviour",
/// "FlareRegister" and "TonemappingBehaviour".
/// </summary>
public static class PostProcessingTemplateTypes
{
    public static void Register()
    {
        TemplateTypeRegistration.Add<SceneConfig>(nameof(SceneConfig), t => t
            .Field("postFxProfiles", (c, v) =>
            {
                for (int i = 0; i < v.Count; i++)
                {
                    // Bundles hand serialized assets out by their base type.
                    if (v[i].GetObject<Gorsel.Engine.Assets.SerializedAsset>() is PostProcessingProfileAsset asset)
                        c.AddProfile(asset);
                }
            }));
        TemplateTypeRegistration.Add<PostProcessingBehaviour>(nameof(PostProcessingBehaviour));
        TemplateTypeRegistration.Add<FlareRegister>(nameof(FlareRegister), t => t
            .Color("color", (c, v) => c.FlareColor = v)
            .Float("intensity", (c, v) => c.FlareItensity = v)
            .Float("scale", (c, v) => c.FlareScale = v));
        TemplateTypeRegistration.Add<TonemappingBehaviour>(nameof(TonemappingBehaviour), t => t
            .Float("postExposure", (c, v) => c.PostExposure = v));
    }
}
