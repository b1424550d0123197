/*
 * Guards against a template loader's clone list growing without limit when its clones are
 * destroyed elsewhere. The constructor builds a package with one panel template and a Lua state
 * with the UI bindings. One test opens and closes windows from a Lua frame task, the other clones
 * the loader directly, and both then check the size of loader.clones.
 */
using Brisle;
using Brisle.Tasks;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>A template loader revived again and again within its linger time, as windows open and close.</summary>
public sealed class RevivedTemplateTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly LuaState _lua = new();

    public RevivedTemplateTests()
    {
        // The package must be committed before any window opens, since the loader finds the panel
        // through the manifest and file list.
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/panel.prefab.k", w => PackageFixture.Template(w, "panel.prefab", "Panel"));
        package.Commit();
        UITemplateTypes.Register();
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        LuaFrameTasks.Register(_lua, new SceneObject("tasks").AddComponent<TaskHost>());
    }

    public void Dispose()
    {
        UIFactory.ResetInstance(null);
        _scope.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void WindowsWithAChildOpenedAndClosedTwoThousandTimesKeepOnlyTheirLiveClones()
    {
        // Each cycle opens a window with a child inside it, waits one frame and destroys the
        // window, so 4000 clones are made in all.
        _lua.DoString("""
            local U = Framework.UI.UIUtils
            cycles = 0
            StartFrameTask(function()
                for i = 1, 2000 do
                    local id = U.CreateUIWindow("panel", {}, true, 0)
                    U.CreateUIChild("panel", {}, id, "", 0, 0, true, -1, "")
                    WaitFrames(1)
                    U.DestroyUI(id)
                    cycles = i
                end
            end)
            """, "test");
        // Lua numbers arrive as doubles, hence 2000.0. A cycle waits one frame, so 2000 frames are
        // needed and 2100 leaves some slack.
        Assert.True(_scope.RunUntil(() => _lua.DoString("return cycles")[0] is 2000.0, 2100));
        _scope.RunFrame();

        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        // Destroyed clones may stay listed for a while, so the check is a small bound rather than
        // zero; without any pruning the list would hold thousands.
        Assert.InRange(loader.clones.Count, 0, 16);
        LoaderFactory.ReleaseLoader(loader);
    }

    [Fact]
    public void ClonesStillAliveAreKeptAndDestroyedWhenTheLoaderIsDisposed()
    {
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        var kept = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
        {
            SceneObject clone = loader.GetClone()!;
            if (i % 10 == 0)
                kept.Add(clone);
            else
                SceneObject.DestroyImmediate(clone);
        }
        // Every tenth clone is kept, 10 of 100, so the list must hold between 10 and 2 × 10 + 16 =
        // 36 entries: live clones are never dropped, dead ones only linger.
        Assert.InRange(loader.clones.Count, kept.Count, 2 * kept.Count + 16);
        Assert.All(kept, c => Assert.Contains(c, loader.clones));
        loader.ForceDispose(false, true);
        // The frame gives the destruction time to take effect before it is checked.
        _scope.RunFrame();
        Assert.All(kept, c => Assert.True(c.IsDestroyed));
    }

    /// <summary>
    /// Adds no behaviour; it only gives the Lua frame tasks a component to be registered with.
    /// </summary>
    private sealed class TaskHost : Component
    {
    }
}
