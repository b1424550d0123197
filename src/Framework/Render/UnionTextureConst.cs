using Brisle.Binding;
using Gorsel.Engine.Assets;

namespace Framework.Render;

/// <summary>
/// The shared screen textures: their types, the table of how each is made (its commands' order, the keyword that
/// asks for it, the stages it is made from, its size divisor and the global texture that holds it), the blur
/// pipeline and the temporary texture the blurs use. Built when first used. Main thread. Scripts read the types,
/// the texture names, the temporary's id and the pipeline at Framework.Render.UnionTextureConst.
/// </summary>
[LuaBind]
public static class UnionTextureConst
{
    /// <summary>The shared screen texture types.</summary>
    [LuaBind]
    public enum UnionTextureType
    {
        NONE = 0,
        OPAQUE = 1,
        OPAQUE_BLUR_LOW = 2,
        OPAQUE_BLUR_MID = 3,
        OPAQUE_BLUR_HIGH = 4,
        COUNT = 5,
    }

    /// <summary>How one texture type is made.</summary>
    public readonly struct URTInfo
    {
        /// <param name="rtType">The type.</param>
        /// <param name="renderOrder">Position of the type's commands within a camera event.</param>
        /// <param name="deps">The types it is made from; the type itself goes in front.</param>
        /// <param name="textureName">The global texture that holds the result.</param>
        /// <param name="downSample">The camera's pixel size is divided by this.</param>
        public URTInfo(UnionTextureType rtType, int renderOrder, List<UnionTextureType> deps, string textureName, int downSample)
        {
            ArgumentNullException.ThrowIfNull(deps);
            ArgumentException.ThrowIfNullOrEmpty(textureName);
            this.rtType = rtType;
            this.renderOrder = renderOrder;
            deps.Insert(0, rtType);
            dependency = deps;
            this.textureName = textureName;
            this.downSample = Math.Max(1, downSample);
            shaderKeyword = "_UT_" + rtType.ToString();
            textureID = Shader.PropertyToID(textureName);
        }

        public readonly UnionTextureType rtType;
        public readonly int renderOrder;
        public readonly string shaderKeyword;
        public readonly List<UnionTextureType> dependency;
        public readonly int downSample;
        public readonly int textureID;
        public readonly string textureName;
    }

    /// <summary>The global texture names of the four types.</summary>
    [LuaBind]
    public static class ShaderVariableName
    {
        public const string SCREEN_OPAQUE = "_UT_Opaque";
        public const string SCREEN_OPAQUE_BLUR_LOW = "_UT_OpaqueBlurLow";
        public const string SCREEN_OPAQUE_BLUR_MID = "_UT_OpaqueBlurMid";
        public const string SCREEN_OPAQUE_BLUR_HIGH = "_UT_OpaqueBlurHigh";
    }

    /// <summary>Property ids the producers use.</summary>
    [LuaBind]
    public static class TextureID
    {
        /// <summary>The id of "_UT_TEMP_RT1", the blur stages' temporary texture.</summary>
        public static readonly int UT_TEMP_RT1 = Shader.PropertyToID("_UT_TEMP_RT1");
    }

    /// <summary>The table, in type order. Native only: its entries are values, which scripts cannot hold.</summary>
    [LuaIgnore]
    public static readonly Dictionary<UnionTextureType, URTInfo> UT_INFO_DICT = new()
    {
        [UnionTextureType.OPAQUE] = new URTInfo(UnionTextureType.OPAQUE, 0, [], ShaderVariableName.SCREEN_OPAQUE, 1),
        [UnionTextureType.OPAQUE_BLUR_LOW] = new URTInfo(UnionTextureType.OPAQUE_BLUR_LOW, 1, [UnionTextureType.OPAQUE], ShaderVariableName.SCREEN_OPAQUE_BLUR_LOW, 2),
        [UnionTextureType.OPAQUE_BLUR_MID] = new URTInfo(UnionTextureType.OPAQUE_BLUR_MID, 2,
            [UnionTextureType.OPAQUE, UnionTextureType.OPAQUE_BLUR_LOW], ShaderVariableName.SCREEN_OPAQUE_BLUR_MID, 4),
        [UnionTextureType.OPAQUE_BLUR_HIGH] = new URTInfo(UnionTextureType.OPAQUE_BLUR_HIGH, 3,
            [UnionTextureType.OPAQUE, UnionTextureType.OPAQUE_BLUR_LOW, UnionTextureType.OPAQUE_BLUR_MID], ShaderVariableName.SCREEN_OPAQUE_BLUR_HIGH, 8),
    };

    /// <summary>The stages in blur order: each blur reads the one before it.</summary>
    public static readonly List<UnionTextureType> BLUR_PIPELINE =
    [
        UnionTextureType.OPAQUE, UnionTextureType.OPAQUE_BLUR_LOW, UnionTextureType.OPAQUE_BLUR_MID, UnionTextureType.OPAQUE_BLUR_HIGH,
    ];
}
