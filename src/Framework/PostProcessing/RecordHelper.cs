/*
 * Chooses in OnEnable between two ways to fill TargetRT: the effect stack, driven by hand from
 * OnUpdate, or the camera's own rendering. TargetRT is handed over at that moment, so a texture
 * assigned later takes effect at the next enable.
 */
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>Renders its camera, with the camera's image-effect stack when it has one, into a fixed render texture every frame.</summary>
public sealed class RecordHelper : Component
{
    public RenderTexture? TargetRT;
    public bool usePPB;
    public Camera? cam;
    public PostProcessingBehaviour? ppb;

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        ppb = GetComponent<PostProcessingBehaviour>();
        if (ppb != null && ppb.Enabled)
        {
            usePPB = true;
            RuntimeUtils.HdrSupportFormat = RenderTextureFormat.ARGB32;
            // The stack is rendered manually in OnUpdate, so the camera is switched off to keep it
            // from rendering by itself too.
            if (cam != null)
                cam.Enabled = false;
            ppb.TargetRT = TargetRT;
            return;
        }
        usePPB = false;
        if (cam != null)
        {
            cam.Enabled = true;
            cam.TargetTexture = TargetRT;
        }
    }

    protected override void OnUpdate()
    {
        if (!usePPB || ppb == null)
            return;
        // The camera's target is set up before the manual render that draws into it.
        ppb.SetupCamRT();
        ppb.ManualRender();
    }
}
