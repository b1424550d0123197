using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>A marker on an object whose shadow registration components must not register on their own.</summary>
[LuaBind]
public sealed class ShadowRegisterConfig : Component
{
    /// <summary>True: enabling or disabling a registration component of this object does not (un)register it.</summary>
    public bool ignoreRegister = true;
}
