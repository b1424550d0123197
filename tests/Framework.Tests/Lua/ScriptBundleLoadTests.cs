/*
 * Builds a small package whose file table lists script bundles for both bitnesses, one of them
 * without its file, then lets LuaModule.InitLuaBundle load them. The result is read from the keys
 * of the shared loader's ZipMap. The constructor prepares the package before each test, and
 * Dispose clears the loader before the resource scope.
 */
using Framework.Lua;
using Framework.Resource;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Lua;

/// <summary>Script bundles of the file table going into the script loader through the loader factory.</summary>
public sealed class ScriptBundleLoadTests : IDisposable
{
    private const string Broken = "lua64/lua_ui.luabundle.k";

    private readonly ResourceTestScope _scope = new();

    public ScriptBundleLoadTests()
    {
        var package = new PackageFixture(_scope);
        package.AddBundle("lua64/lua.luabundle.k", w =>
        {
            PackageFixture.Text(w, "assets/bundleresources/lua64/init.lua.bytes", "-- init");
            PackageFixture.Text(w, "assets/bundleresources/lua64/game/main.lua.bytes", "-- main");
        });
        package.AddBundle("lua64/lua__headlua.luabundle.k", w => PackageFixture.Text(w, "assets/bundleresources/lua64/_headlua/headinit.lua.bytes", "-- head"));
        package.AddBundle("lua32/lua.luabundle.k", w => PackageFixture.Text(w, "assets/bundleresources/lua32/init32.lua.bytes", "-- 32-bit"));
        // AddBundle returns the path of the file it wrote. Deleting it before Commit leaves an
        // entry in the table with no file behind it.
        File.Delete(package.AddBundle(Broken, w => PackageFixture.Text(w, "assets/bundleresources/lua64/ui/login.lua.bytes", "-- login")));
        package.Commit();
        PathUtils.InitSrc(PathUtils.GetProvider(ProviderType.App)!.binPatchInfo!);
    }

    public void Dispose()
    {
        // HasInstance is asked first because reading Instance would create a loader just to
        // dispose it.
        if (LuaFileUtils.HasInstance)
            LuaFileUtils.Instance.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Ordinal sorting makes the joined text independent of the map's own order.
    /// </summary>
    private static string Keys() => string.Join(",", LuaFileUtils.Instance.ZipMap.Keys.Order(StringComparer.Ordinal));

    [Fact]
    public void EveryBundleThatLoadsIsAddedAndTheOnesThatDoNotAreNamed()
    {
        _scope.ExpectLog("lua_ui.luabundle.k");
        // A null filter asks for all script bundles. The exception comes only after the others
        // were loaded, as the keys below show; init32 is absent because its bundle is for the
        // other bitness.
        var error = Assert.Throws<InvalidOperationException>(() => LuaModule.InitLuaBundle(null));

        Assert.Contains(Broken, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("lua64/lua.luabundle.k", error.Message, StringComparison.Ordinal);
        Assert.Equal("_headlua/headinit,game/main,init", Keys());
    }

    [Fact]
    public void TheHeadFilterLoadsOnlyTheHeadBundles()
    {
        Assert.Equal(1, LuaModule.InitLuaBundle(ScriptBundles.IsHeadBundle));
        Assert.Equal("_headlua/headinit", Keys());
    }
}
