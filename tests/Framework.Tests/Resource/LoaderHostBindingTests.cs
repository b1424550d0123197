/*
 * Starts the Lua host on a runner component and then asks its main state for a sample of resource
 * functions and one enum value, so a binding that was not registered fails the script or the
 * comparison.
 */
using Framework.Lua;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>The resource classes scripts use are in the Lua host's main state once it has started.</summary>
public sealed class LoaderHostBindingTests : StewardTestBase
{
    [Fact]
    public void MainStateKnowsTheLoaderFactoryLoadersAndLoadIds()
    {
        UseLooseScripts();
        LuaModule host = LuaModule.Instance;
        var runner = new Gorsel.Engine.Scene.SceneObject("runner").AddComponent<Runner>();
        host.Host = runner;
        host.PreInit();
        runner.StartTask(host.Init());
        // Checked without running a frame, so StartTask alone has to bring Init to its end.
        Assert.True(host.HasInitCompleted);

        object?[] r = host.MainState!.DoString(@"
            local R = Framework.Resource
            return type(R.LoaderFactory.LoadObject), R.LoaderMode.Sync, type(R.Loaders.SceneLoader.New),
                type(Framework.Tools.LoaderUtils.LoadPrefabSync), type(R.LoadObject.New)", "test");
        // Script numbers come back as doubles, hence 1.0 for LoaderMode.Sync.
        Assert.Equal(["function", 1.0, "function", "function", "function"], r);
    }

    private sealed class Runner : Gorsel.Engine.Scene.Component;
}
