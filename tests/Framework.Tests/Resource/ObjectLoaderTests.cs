/*
 * Checks who owns what between an object loader, its clones and the bundle's template. The loader
 * hands out clones of a template it does not own: disposal with unloading destroys the clones,
 * while the template stays with its bundle. Tests load the one packaged prefab, clone it, dispose
 * loaders and then run a frame before looking at what survived.
 */
using System.Numerics;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Resource;

public sealed class ObjectLoaderTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public ObjectLoaderTests()
    {
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/panel.prefab.k", w => PackageFixture.Template(w, "panel.prefab", "Panel"));
        package.Commit();
    }

    public void Dispose()
    {
        _scope.Dispose();
    }

    [Fact]
    public void ClonesKeepTheTemplatesTreeAndAreActive()
    {
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        var parent = new SceneObject("parent");
        var clone = loader.GetClone(parent.Transform)!;
        Assert.StartsWith("Panel", clone.Name);
        Assert.True(clone.ActiveInHierarchy);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Find("child")!.LocalPosition);
        // The template itself stays inactive, so it is the cloning that has to switch the copy on.
        Assert.False(((SceneObject)loader.ResultObject!).ActiveInHierarchy);
    }

    [Fact]
    public void TheAssetCloneIsMadeOnceAndAgainAfterItWasDestroyed()
    {
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        var first = loader.Asset!;
        // Asset keeps its clone between reads, unlike GetClone; only a destroyed one is replaced,
        // as the last assertion shows.
        Assert.Same(first, loader.Asset);
        SceneObject.DestroyImmediate(first);
        Assert.NotSame(first, loader.Asset);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void DisposingDestroysTheClonesOnlyWhenUnloading(bool unloadAssets, int alive)
    {
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        var clones = new[] { loader.GetClone()!, loader.GetClone()!, loader.GetClone()! };
        // One clone is already gone, so the loader has to cope with a dead entry. Of the three,
        // two are left: both survive without unloading and none with it.
        SceneObject.DestroyImmediate(clones[1]);
        loader.ForceDispose(false, unloadAssets);
        _scope.RunFrame();
        Assert.Equal(alive, clones.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void CloningAResultThatIsNoTemplateObjectFails()
    {
        // The result here is bytes and not a scene object, so there is nothing to clone and the
        // call throws.
        var loader = LoaderFactory.LoadBytes("windows", LoaderMode.Sync);
        Assert.Throws<InvalidOperationException>(() => loader.GetClone());
    }

    [Fact]
    public void AResetDestroysEveryCloneAndEmptiesThePool()
    {
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Async);
        Assert.True(_scope.RunUntil(() => loader.IsCompleted));
        var clone = loader.GetClone()!;
        LoaderFactory.Instance.DisposeAllLoaders(true);
        _scope.RunFrame();
        Assert.True(clone.IsDestroyed);
        Assert.Equal(0, LoaderFactory.Instance.GetCount<ObjectLoader>());
        // The object loader was fed by a file loader, so that pool has to be empty too, as does
        // the bundle cache below.
        Assert.Equal(0, LoaderFactory.Instance.GetCount<FileLoader>());
        Assert.Empty(AssetParser.bundleCache);
    }

    [Fact]
    public void DisposingTheLoadersLeavesTheBundlesTemplateObjectToTheBundle()
    {
        // Holds its own reference to the bundle, which keeps it loaded while the two loaders above
        // it are disposed.
        var holder = LoaderFactory.LoadAsset("ui/panel.prefab.k", LoaderMode.Sync);
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        var template = (SceneObject)loader.ResultObject!;
        // Taken before the disposal, so the test can dispose the file loader as well.
        var file = loader.loaderFile!;
        loader.ForceDispose();
        file.ForceDispose();
        _scope.RunFrame();
        Assert.False(template.IsDestroyed);
        // The bundle still returns the same object, so neither disposal destroyed or replaced its
        // template.
        Assert.Same(template, holder.Bundle!.LoadAsset("panel.prefab", typeof(SceneObject)));
    }
}
