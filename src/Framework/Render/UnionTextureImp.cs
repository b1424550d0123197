using Gorsel.Engine.Rendering;
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>
/// Produces one shared screen texture type for one camera: owns a pooled texture of the camera's pixel size divided
/// by the type's divisor (at least 1 × 1) from <see cref="StartTexture"/> to <see cref="Stop"/>, and records its
/// commands into the camera's buffer. Main thread.
/// </summary>
public abstract class UnionTextureImp
{
    protected UnionTextureImp(CameraUnionTextureManager manager)
    {
        this.manager = manager ?? throw new ArgumentNullException(nameof(manager));
        Info = UT_INFO_DICT[URTType()];
        RenderOrder = Info.renderOrder;
        DownsampleLevel = Info.downSample;
    }

    public readonly CameraUnionTextureManager manager;

    /// <summary>The texture, or none while stopped.</summary>
    public RenderTexture? rt;

    /// <summary>True while the type is not redrawn (its last image stays).</summary>
    public bool IsPaused;

    public int RenderOrder;

    public int DownsampleLevel;

    /// <summary>The identifier of <see cref="rt"/>.</summary>
    public RenderTargetIdentifier textureID;

    public URTInfo Info;

    /// <summary>The type this producer makes.</summary>
    public abstract UnionTextureType URTType();

    /// <summary>The camera event its commands run at.</summary>
    public virtual CameraEvent CameraEvent() => Gorsel.Engine.Rendering.CameraEvent.BeforeForwardAlpha;

    /// <summary>Records the producer's own work.</summary>
    protected abstract void DoSetupCommand(CommandBuffer cmd);

    /// <summary>The size the texture is made at for the camera's current pixel size.</summary>
    public (int Width, int Height) GetTextureSize()
    {
        Gorsel.Engine.Mathematics.Rect pixels = manager.Camera.PixelRect;
        return (Math.Max(1, (int)MathF.Round(pixels.Width) / DownsampleLevel), Math.Max(1, (int)MathF.Round(pixels.Height) / DownsampleLevel));
    }

    /// <summary>Takes a fresh texture and publishes it as the type's global texture.</summary>
    public void StartTexture()
    {
        (int width, int height) = GetTextureSize();
        rt = RenderTexture.GetTemporary(width, height);
        rt.Name = "_URT_" + URTType().ToString();
        rt.FilterMode = Gorsel.Engine.Assets.FilterMode.Bilinear;
        rt.WrapMode = Gorsel.Engine.Assets.TextureWrapMode.Clamp;
        textureID = rt;
        Gorsel.Engine.Assets.ShaderGlobals.SetTexture(Info.textureName, rt);
        IsPaused = false;
    }

    /// <summary>Gives the texture back to the pool.</summary>
    public void Stop()
    {
        IsPaused = false;
        ClearRes();
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    public void Reset() => IsPaused = false;

    /// <summary>Releases the texture.</summary>
    public void ClearRes()
    {
        if (rt != null)
            RenderTexture.ReleaseTemporary(rt);
        rt = null;
        textureID = default;
    }

    /// <summary>Records the global binding of the texture and the producer's work; nothing while paused.</summary>
    public void SetupCommand(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (IsPaused || rt == null)
            return;
        cmd.SetGlobalTexture(Info.textureName, textureID);
        DoSetupCommand(cmd);
    }

    /// <summary>Before the camera renders: the texture's old contents are not needed (it is fully rewritten).</summary>
    public void HandlePreRender()
    {
        if (!IsPaused)
            rt?.DiscardContents();
    }
}
