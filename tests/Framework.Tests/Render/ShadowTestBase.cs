using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Framework.Tests.Render;

/// <summary>A headless host whose cameras draw through a CPU renderer, for the shadow map's tests.</summary>
public abstract class ShadowTestBase : AppTestBase
{
    protected ShadowTestBase()
    {
        Renderer = new HeadlessRenderer(64, 32);
        Renderers.Set(Host.Device, Renderer);
        Host.AddRenderPass(new CameraRenderPass(Renderer));
    }

    protected HeadlessRenderer Renderer { get; }
}
