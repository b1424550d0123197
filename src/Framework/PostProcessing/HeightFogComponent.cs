using Framework.Resource;
using Framework.Resource.Loaders;
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>Height and depth fog rebuilt from the scene depth along the camera's frustum corner rays.</summary>
public sealed class HeightFogComponent : PostProcessingComponentRenderTexture<HeightFogModel>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/HeightFog";

    /// <summary>The fog material asset (of <see cref="ShaderName"/>).</summary>
    public const string MaterialPath = "Materials/heightFog_Material.mat";

    /// <summary>The nearest near plane the corner rays are scaled by: a zero near plane would divide by zero.</summary>
    public const float MinNear = 0.01f;

    private Camera? myCamera;
    private Material? _heightFogMaterial;
    private bool _loadTried;
    private BaseLoader? _materialLoader;

    public override DepthTextureMode GetCameraFlags() => DepthTextureMode.Depth;

    public Camera? camera => myCamera ??= context.camera;

    /// <summary>
    /// The fog material: the asset <see cref="MaterialPath"/>, loaded on first use and kept; none (the step then
    /// copies the image) when it does not load or is not a material.
    /// </summary>
    public Material? heightFogMaterial
    {
        get
        {
            if (_heightFogMaterial == null && !_loadTried)
            {
                _loadTried = true;
                _materialLoader = LoaderFactory.LoadFile(MaterialPath, LoaderMode.Sync, (ok, loader) =>
                {
                    if (loader.ResultObject is Material material)
                        _heightFogMaterial = material;
                    else
                        EngineLog.Error($"POSTFX: [{MaterialPath}] {(loader.ResultObject == null ? "did not load" : "is not a material")}; height fog copies the image.");
                });
            }
            return _heightFogMaterial;
        }
        set => _heightFogMaterial = value;
    }

    /// <summary>The four frustum corner rays (rows: bottom left, bottom right, top right, top left), each scaled to unit depth.</summary>
    public static Matrix4x4 GetFrustumCornersRay(float fieldOfView, float near, float aspect, Vector3 right, Vector3 up, Vector3 forward)
    {
        near = MathF.Max(near, MinNear);
        float half = near * MathF.Tan(fieldOfView * 0.5f * 0.0174533f);
        Vector3 toRight = right * half * aspect, toTop = up * half, centre = forward * near;
        Vector3 topLeft = centre + toTop - toRight;
        float scale = topLeft.Length() / near;
        Vector3 Ray(Vector3 corner) => Vector3.Normalize(corner) * scale;
        Vector3 tl = Ray(topLeft), tr = Ray(centre + toRight + toTop), bl = Ray(centre - toTop - toRight), br = Ray(centre + toRight - toTop);
        return new Matrix4x4(bl.X, bl.Y, bl.Z, 0f, br.X, br.Y, br.Z, 0f, tr.X, tr.Y, tr.Z, 0f, tl.X, tl.Y, tl.Z, 0f);
    }

    public void Prepare(RenderTexture source, RenderTexture destination)
    {
        Material? material = heightFogMaterial;
        Camera? cam = camera;
        if (material == null || cam == null)
        {
            CopyShader.Copy(source, destination);
            return;
        }
        var t = cam.Transform;
        material.SetVector("_ZBufferParams", new Vector4(cam.NearClipPlane, cam.FarClipPlane, 0f, 0f));
        material.SetVector("_WorldSpaceCameraPos", new Vector4(t.Position, 1f));
        material.SetMatrix("_FrustumCornersRay", GetFrustumCornersRay(cam.FieldOfView, cam.NearClipPlane, cam.Aspect, t.Right, t.Up, t.Forward));
        if (model.enableHeightFog)
        {
            material.EnableKeyword("HEIGHT_FOG");
            material.SetFloat("_HeightFogDensity", model.heightFogDensity);
            material.SetColor("_HeightFogColor", model.heightFogColor);
            material.SetFloat("_HeightFalloff", model.heightFalloff);
            material.SetFloat("_FogHeight", model.heightBase);
            material.SetFloat("_StartDistance", model.startDistance);
        }
        else
        {
            material.DisableKeyword("HEIGHT_FOG");
        }
        if (model.enableDepthFog && model.fogStart <= model.fogMid && model.fogMid <= model.fogEnd)
        {
            material.EnableKeyword("DEPTH_FOG");
            material.SetFloat("_FogStart", model.fogStart);
            material.SetFloat("_FogMid", model.fogMid);
            material.SetFloat("_FogEnd", model.fogEnd);
            material.SetColor("_DepthFogColor", model.depthFogColor);
            material.SetFloat("_MidFogDensity", model.midFogDensity);
        }
        else
        {
            material.DisableKeyword("DEPTH_FOG");
        }
        material.SetFloat("_InscatterPow", model.inscatterPow);
        for (int pass = 0; pass < material.Shader.PassCount; pass++)
            Blitter.Blit(source, destination, material, pass);
        context.AddFragmentCount(destination);
    }
}
