using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>
/// Hands out the engine's temporary render textures for one behaviour and remembers them, so that every one
/// goes back at the end of the image step (<see cref="ReleaseAll"/>). Sizes are kept within 1 to 4096 texels.
/// </summary>
public sealed class RenderTextureFactory : IDisposable
{
    /// <summary>The largest working texture side.</summary>
    public const int MaxSize = 4096;

    private readonly HashSet<RenderTexture> m_TemporaryRTs = new();

    /// <summary>Number of textures handed out and not released.</summary>
    public int Count => m_TemporaryRTs.Count;

    /// <summary>A temporary texture with its contents discarded; the size is limited to 1..4096 per side.</summary>
    public RenderTexture Get(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32,
        FilterMode filterMode = FilterMode.Bilinear, TextureWrapMode wrapMode = TextureWrapMode.Clamp, string name = "FactoryTempTexture")
    {
        var rt = RenderTexture.GetTemporary(Math.Clamp(width, 1, MaxSize), Math.Clamp(height, 1, MaxSize), depthBuffer, format);
        rt.FilterMode = filterMode;
        rt.WrapMode = wrapMode;
        rt.Name = name;
        m_TemporaryRTs.Add(rt);
        rt.DiscardContents();
        return rt;
    }

    /// <summary>A texture the size of <paramref name="baseRenderTexture"/>, in the stack's format (with alpha when asked).</summary>
    public RenderTexture Get(RenderTexture baseRenderTexture, bool needAlpha = false) =>
        Get(baseRenderTexture.Width, baseRenderTexture.Height, 0,
            needAlpha ? RuntimeUtils.RenderTextureAlphaFormat : RuntimeUtils.RenderTextureFormat,
            baseRenderTexture.FilterMode, baseRenderTexture.WrapMode);

    /// <summary>Gives a texture back; null is ignored.</summary>
    /// <exception cref="ArgumentException">The texture was not handed out by this factory.</exception>
    public void Release(RenderTexture? rt)
    {
        if (rt == null)
            return;
        if (!m_TemporaryRTs.Remove(rt))
            throw new ArgumentException($"Attempting to remove a RenderTexture that was not allocated: {rt.Name}", nameof(rt));
        RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>Gives every texture back.</summary>
    public void ReleaseAll()
    {
        foreach (var rt in m_TemporaryRTs)
            RenderTexture.ReleaseTemporary(rt);
        m_TemporaryRTs.Clear();
    }

    public void Dispose() => ReleaseAll();
}
