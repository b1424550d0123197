using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>A camera's own tone mapping outside the stack, placed by scene data. Without its shader it copies the image and says so once.</summary>
public sealed class TonemappingBehaviour : Component, IImageStep
{
    public float PostExposure;
    public string ToneShaderName = "Hidden/GorselShader/ImageEffect/Tonemapping";
    public Material? toneMat;
    private bool _warned;

    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        if (toneMat == null && Shader.Find(ToneShaderName) is { } shader && shader != Shader.Diffuse)
            toneMat = new Material(shader);
        if (toneMat == null)
        {
            if (!_warned)
                EngineLog.Warning($"POSTFX: [{ToneShaderName}] not found; the tone mapping of '{SceneObject.Name}' copies the image.");
            _warned = true;
            CopyShader.Copy(source, destination);
            return;
        }
        toneMat.SetFloat("_PostExposure", RuntimeUtils.Exp2(PostExposure));
        Blitter.Blit(source, destination, toneMat, 0);
    }
}
