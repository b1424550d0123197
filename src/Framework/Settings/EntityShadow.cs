using Brisle.Binding;

namespace Framework.Settings;

/// <summary>Shadows of models: none, a fake blob under every model, or real shadows.</summary>
[LuaBind]
public enum EntityShadow
{
    None = 0,
    AllFake = 1,
    AllShadow = 2,
}
