using Framework.PostProcessing;
using Gorsel.Engine.Rendering;
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>
/// A blur stage: a Gaussian of the previous stage of the pipeline (read at its own, larger size) into this stage's
/// smaller texture through the temporary "_UT_TEMP_RT1"; the spreads are the stage's strength over each side's divisor.
/// </summary>
public abstract class UnionTextureImpOpaqueBlurBase(CameraUnionTextureManager manager) : UnionTextureImp(manager)
{
    public UnionTextureType prevType;
    public int previousDownSampleLevel;
    public RenderTargetIdentifier prevTextureID;

    /// <summary>The stage's blur strength.</summary>
    public abstract float BlurStrength();

    /// <summary>How many Gaussian blurs the stage runs.</summary>
    public abstract int GetBlurTimes();

    private static bool s_saidNoShader;

    static UnionTextureImpOpaqueBlurBase()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("UnionTextureImpOpaqueBlurBase.Warned", static () => s_saidNoShader = false);
    }

    /// <summary>
    /// True when the last recording found no blur shader (it loads with the shader warm-up, which a panel may
    /// open before): the camera's manager records again once the shader is there.
    /// </summary>
    public bool IsWaitingForShader { get; private set; }

    protected override void DoSetupCommand(CommandBuffer cmd)
    {
        // Without the blur shader the stage records nothing (its texture keeps whatever it holds) until it comes.
        IsWaitingForShader = Gorsel.Engine.Assets.Shader.Find(BloomComponent.ShaderName) is null;
        if (IsWaitingForShader)
        {
            if (!s_saidNoShader)
                Gorsel.Engine.Core.EngineLog.Log($"UNIONTEXTURE: [{URTType()}] the blur shader '{BloomComponent.ShaderName}' is not loaded yet; the stage is drawn once it is (said once).");
            s_saidNoShader = true;
            return;
        }
        int at = BLUR_PIPELINE.IndexOf(URTType());
        prevType = BLUR_PIPELINE[Math.Max(0, at - 1)];
        UnionTextureImp previous = manager.GetImp(prevType)!;
        previousDownSampleLevel = previous.DownsampleLevel;
        prevTextureID = previous.textureID;
        int d = DownsampleLevel;
        float s = BlurStrength();
        int n = GetBlurTimes();
        int temp = TextureID.UT_TEMP_RT1;
        cmd.GetTemporaryRT(temp, -d, -d, 0, Gorsel.Engine.Assets.FilterMode.Bilinear);
        for (int i = 0; i < n; i++)
        {
            RenderTargetIdentifier source = i == 0 ? prevTextureID : textureID;
            float s1 = i == 0 ? s / previousDownSampleLevel : s / d;
            BlurUtils.GaussianBlur(cmd, source, temp, textureID, s1, s / d);
        }
        cmd.ReleaseTemporaryRT(temp);
    }
}
