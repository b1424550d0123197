using Framework.Settings;
using Gorsel.Tests.Render;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The reflection scene on the CPU renderer, with the game's layers set up and reflections allowed.</summary>
public abstract class ReflectionTestBase : CpuRenderTestBase
{
    protected ReflectionTestBase()
    {
        global::Framework.GameConfig.Initialize();
        GameQualitySettings.LowReflection = false;
        Scene = new ReflectionScene();
    }

    private protected ReflectionScene Scene { get; }
}
