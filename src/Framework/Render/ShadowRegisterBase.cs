using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// The common base of the shadow registration components: each sits on its participant's object, registers it with
/// <see cref="ShadowMapManager"/> when enabled and withdraws it when disabled, unless a <see cref="ShadowRegisterConfig"/>
/// on the object says to ignore registration. A new component starts disabled, so one placed on a template stays
/// passive until someone enables it. Main thread.
/// </summary>
[LuaBind]
public abstract class ShadowRegisterBase : Component
{
    /// <summary>Set once the component has been created on an active object.</summary>
    [NonCloned] public bool awaken;

    /// <summary>The object's registration config, or none.</summary>
    [NonCloned] public ShadowRegisterConfig? config;

    protected ShadowRegisterBase()
    {
        Enabled = false;
    }

    /// <summary>True when the object's config says to ignore registration.</summary>
    public bool IsIgnoreRegister()
    {
        config ??= GetComponent<ShadowRegisterConfig>();
        return config is { IsDestroyed: false, ignoreRegister: true };
    }

    /// <summary>
    /// Registers with the current parameters: an already running component registers again at once (also when its
    /// config says to ignore registration); otherwise it is enabled, which registers it when its object is active.
    /// </summary>
    public void ForceSetEnabled()
    {
        if (IsActiveAndEnabled)
            _OnEnable();
        else
            Enabled = true;
    }

    /// <summary>Registers the participant.</summary>
    protected abstract void _OnEnable();

    /// <summary>Withdraws the participant.</summary>
    protected abstract void _OnDisable();

    protected override void OnCreate()
    {
        awaken = true;
        config = GetComponent<ShadowRegisterConfig>();
    }

    protected override void OnEnable()
    {
        if (!IsIgnoreRegister())
            _OnEnable();
    }

    protected override void OnDisable()
    {
        if (!IsIgnoreRegister())
            _OnDisable();
    }
}
