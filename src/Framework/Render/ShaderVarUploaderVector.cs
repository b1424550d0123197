using System.Numerics;
using Gorsel.Engine.Assets;

namespace Framework.Render;

/// <summary>A cached global vector: a value within 0.001 (Euclidean distance) of the last one sent is not sent again.</summary>
public sealed class ShaderVarUploaderVector : ShaderVarUploaderBase<Vector4>
{
    public ShaderVarUploaderVector(string varName)
        : base(varName)
    {
        _overrideCompare = true;
    }

    protected override void SetShaderValue(string id, Vector4 newValue) => ShaderGlobals.SetVector(id, newValue);

    protected override bool IsIdentical(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.001f;
}
