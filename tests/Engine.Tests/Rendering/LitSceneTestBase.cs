using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>A host drawing through the camera pass on the CPU renderer, with the content's lit shader and white flat ambient (a lit colour shows as itself).</summary>
public abstract class LitSceneTestBase : EngineTestBase
{
    protected LitSceneTestBase()
    {
        Host.AddRenderPass(new CameraRenderPass(Renderer));
        Lit = Scenes.Scene3D.LoadLitShader();
        SceneLighting.Active.AmbientColor = Color.White;
        SceneLighting.Active.AmbientMode = AmbientMode.Flat;
    }

    protected HeadlessRenderer Renderer { get; } = new(64, 32);

    protected Shader Lit { get; }

    protected byte[] Read(RenderTexture texture) => Renderer.ReadPixels(texture.Create(Renderer), out _, out _);
}
