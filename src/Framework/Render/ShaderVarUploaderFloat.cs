using Gorsel.Engine.Assets;

namespace Framework.Render;

/// <summary>A cached global float: a value within 0.001 of the last one sent is not sent again.</summary>
public sealed class ShaderVarUploaderFloat : ShaderVarUploaderBase<float>
{
    public ShaderVarUploaderFloat(string varName)
        : base(varName)
    {
        _overrideCompare = true;
    }

    protected override void SetShaderValue(string id, float newValue) => ShaderGlobals.SetFloat(id, newValue);

    protected override bool IsIdentical(float a, float b) => MathF.Abs(a - b) < 0.001f;
}
