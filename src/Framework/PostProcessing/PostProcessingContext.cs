using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>What the effects of one behaviour share while they draw: profile, camera, factories, the interruption flag and the pixel count of the step.</summary>
public sealed class PostProcessingContext
{
    public PostProcessingProfile? profile;
    public Camera? camera;
    public MaterialFactory? materialFactory;
    public RenderTextureFactory? renderTextureFactory;
    public bool interrupted;
    public long fragmentCount;
    public ReportFragments? fragmentReporter;
    public bool useHdr;
    public bool hdrInited;

    /// <summary>Not interrupted; profile, camera and factories forgotten.</summary>
    public PostProcessingContext Reset()
    {
        interrupted = false;
        profile = null;
        camera = null;
        materialFactory = null;
        renderTextureFactory = null;
        return this;
    }

    public void Interrupt() => interrupted = true;

    public void Begin() => fragmentCount = 0;

    public void End() => fragmentReporter?.Invoke(fragmentCount);

    /// <summary>Adds a texture's pixel count, or the screen's for none.</summary>
    public void AddFragmentCount(RenderTexture? rt)
    {
        if (rt != null)
            fragmentCount += (long)rt.Width * rt.Height;
        else if (Gorsel.Engine.Hosting.GameHost.Current?.Device is { } device)
            fragmentCount += (long)device.Width * device.Height;
    }

    public void AddFragmentCount(long count) => fragmentCount += count;

    /// <summary>The camera's HDR switch, read once; setting it sets the camera's switch too.</summary>
    public bool ContextUseHdr
    {
        get
        {
            if (!hdrInited && camera != null)
            {
                useHdr = camera.AllowHdr;
                hdrInited = true;
            }
            return useHdr;
        }
        set
        {
            useHdr = value;
            if (camera != null)
                camera.AllowHdr = value;
            hdrInited = true;
        }
    }

    public int width => camera == null ? 0 : (int)camera.PixelRect.Width;

    public int height => camera == null ? 0 : (int)camera.PixelRect.Height;

    public Rect viewport => camera?.Rect ?? new Rect(0, 0, 1, 1);
}
