using Brisle.Binding;
using Gorsel.Engine.Scene;
using Framework.Localization;

/// <summary>
/// Base of the components that localize their object when created: unless <see cref="close"/> is
/// set, <see cref="InitComponent"/>, <see cref="CheckLocalization"/> and <see cref="PostProcess"/> run in that order.
/// </summary>
[LuaBind]
public class LocalizationComponent : Component
{
    /// <summary>Skips the localization at creation.</summary>
    public bool close;

    protected override void OnCreate()
    {
        if (close)
            return;
        InitComponent();
        CheckLocalization();
        PostProcess();
    }

    /// <summary>Finds what the component localizes.</summary>
    public virtual void InitComponent() { }

    /// <summary>Puts the current language's content in place.</summary>
    public virtual void CheckLocalization() { }

    /// <summary>Runs after the content is in place.</summary>
    public virtual void PostProcess() { }
}
