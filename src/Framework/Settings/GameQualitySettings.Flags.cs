namespace Framework.Settings;

public static partial class GameQualitySettings
{
    /// <summary>Reduced when true: models use the basic instead of the PBR shader quality. Derived at start-up (level below 0); scripts may set it.</summary>
    public static bool LowCharacterPBR { get; set; }

    /// <summary>Reduced when true: global maximum shader level of detail 150 instead of 300. Derived at start-up (level at most 0); scripts may set it.</summary>
    public static bool LowGlobalShaderLOD { get; set; }

    /// <summary>Reduced when true: engine shadows off, custom shadow map off, model shadow mode. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowShadow { get; set; }

    /// <summary>Reduced when true: post-processing renders without HDR. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowHDR { get; set; }

    /// <summary>Reduced when true: water and planar floor reflections and the water depth keyword. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowReflection { get; set; }

    /// <summary>Reduced when true: the blurred-image widget uses its cheap single-pass blur. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowBlurImage { get; set; }

    /// <summary>Reduced when true: shared screen textures. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowUnionTexture { get; set; }

    /// <summary>Reduced when true: the whole post-processing stack. Derived at start-up (level below 0); scripts may set it.</summary>
    public static bool LowPostProcess { get; set; }

    /// <summary>Reduced when true: tone mapping. Derived at start-up (level below 0); scripts may set it.</summary>
    public static bool LowTonemapping { get; set; }

    /// <summary>Reduced when true: vignette. Derived at start-up (level at most 0); scripts may set it.</summary>
    public static bool LowVignette { get; set; }

    /// <summary>Reduced when true: bloom. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowBloom { get; set; }

    /// <summary>Reduced when true: depth of field. Derived at start-up (level below 3); scripts may set it.</summary>
    public static bool LowDof { get; set; }

    /// <summary>Reduced when true: ambient occlusion. Derived at start-up (level below 3); scripts may set it.</summary>
    public static bool LowAO { get; set; }

    /// <summary>Reduced when true: FXAA and SMAA anti-aliasing. Derived at start-up (level below 4); scripts may set it.</summary>
    public static bool LowAA { get; set; }

    /// <summary>Reduced when true: lens flare. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowFlare { get; set; }

    /// <summary>Reduced when true: height fog. Derived at start-up (level below 4); scripts may set it.</summary>
    public static bool LowHeightFog { get; set; }

    /// <summary>Reduced when true: soft-edged masking of UI panels is switched off. Derived at start-up (level below 2); scripts may set it.</summary>
    public static bool LowSmoothMask { get; set; }

    /// <summary>Sets every flag from a level; the flags change only here (and through their setters).</summary>
    internal static void initQualityFlag(int l)
    {
        LowCharacterPBR = l < 0;
        LowGlobalShaderLOD = l <= 0;
        LowShadow = l < 2;
        LowHDR = l < 2;
        LowReflection = l < 2;
        LowBlurImage = l < 2;
        LowUnionTexture = l < 2;
        LowPostProcess = l < 0;
        LowTonemapping = l < 0;
        LowVignette = l <= 0;
        LowBloom = l < 2;
        LowDof = l < 3;
        LowAO = l < 3;
        LowAA = l < 4;
        LowFlare = l < 2;
        LowHeightFog = l < 4;
        LowSmoothMask = l < 2;
    }

    private static void ResetFlags()
    {
        LowCharacterPBR = false;
        LowGlobalShaderLOD = false;
        LowShadow = false;
        LowHDR = false;
        LowReflection = false;
        LowBlurImage = false;
        LowUnionTexture = false;
        LowPostProcess = false;
        LowTonemapping = false;
        LowVignette = false;
        LowBloom = false;
        LowDof = false;
        LowAO = false;
        LowAA = false;
        LowFlare = false;
        LowHeightFog = false;
        LowSmoothMask = false;
    }
}
