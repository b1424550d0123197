using Brisle.Binding;

namespace Framework.Settings;

/// <summary>Shader quality of models: the basic shader or the physically based one.</summary>
[LuaBind]
public enum EntityShader
{
    Basic = 0,
    PBR = 1,
}
