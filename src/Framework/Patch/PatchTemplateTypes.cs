using Framework.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.Patch;

/// <summary>The component types of the patch screens' templates and of the first scene's hidden channel.</summary>
public static class PatchTemplateTypes
{
    /// <summary>Registers the types; repeating it changes nothing.</summary>
    public static void Register()
    {
        TemplateTypeRegistration.Add<SplashScreenConfig>(nameof(SplashScreenConfig), t => t
            .Float("duration", (c, v) => c.duration = v));
        TemplateTypeRegistration.Add<PermissionDialogController>(nameof(PermissionDialogController), t => t
            .Field("confirm", (c, v) => c.confirm = v.GetObject<Button>())
            .Field("deny", (c, v) => c.deny = v.GetObject<Button>())
            .Field("text", (c, v) => c.text = v.GetObject<Text>()));
        TemplateTypeRegistration.Add<BackDoor>(nameof(BackDoor), t => t
            .Field("TriggerLimit", (c, v) =>
            {
                c.TriggerLimit.Clear();
                for (int i = 0; i < v.Count; i++)
                    c.TriggerLimit.Add(v[i].GetString() ?? "");
            }));
    }
}
