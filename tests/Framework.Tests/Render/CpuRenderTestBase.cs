using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Framework.Tests.Render;

/// <summary>A headless host whose cameras draw through a 64 × 32 CPU renderer, for the scene rendering tests.</summary>
public abstract class CpuRenderTestBase : AppTestBase
{
    protected CpuRenderTestBase()
    {
        Renderer = new HeadlessRenderer(64, 32);
        Renderers.Set(Host.Device, Renderer);
        Host.AddRenderPass(new CameraRenderPass(Renderer));
    }

    protected HeadlessRenderer Renderer { get; }
}
