/*
 * Runs Lua chunks against the generated bindings and compares what the scripts see with the state
 * of the native factory. The constructor builds a package with one template and a fresh Lua state;
 * Run puts the Prelude before a chunk, and Global reads a value back by evaluating an expression.
 * Locals end with their chunk, so whatever a later step or a C# assertion needs is stored in a Lua
 * global. Asynchronous callbacks reach the script only while the test lets frames run.
 */
using Brisle;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>Scripts loading templates through the bound loader factory, loaders and load ids.</summary>
public sealed class LoaderScriptTests : IDisposable
{
    /// <summary>
    /// These are locals, so each chunk needs them again; Run adds them, while Global evaluates its
    /// expression without them.
    /// </summary>
    private const string Prelude = @"
        local LF = Framework.Resource.LoaderFactory
        local Mode = Framework.Resource.LoaderMode
        local Utils = Framework.Tools.LoaderUtils
    ";

    private readonly ResourceTestScope _scope = new();
    private readonly LuaState _lua = new();

    public LoaderScriptTests()
    {
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/panel.prefab.k", w => PackageFixture.Template(w, "panel.prefab", "Panel"));
        package.Commit();
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        // LoaderUtils holds its load ids in static state, so leftovers of another test are cleared
        // here and again in Dispose.
        LoaderUtils.ClearForTests();
    }

    public void Dispose()
    {
        LoaderUtils.ClearForTests();
        // Loaders are disposed while the state that made their callbacks is still open.
        _scope.Dispose();
        _lua.Dispose();
    }

    private object?[] Run(string chunk) => _lua.DoString(Prelude + chunk, "test");

    private object? Global(string name) => _lua.DoString("return " + name, "test")[0];

    [Fact]
    public void SyncLoadCallsBackBeforeItReturnsAndTheReleasedLoaderGoesIdle()
    {
        // The callback count is read before the chunk returns, so a 1 proves the callback ran
        // inside LoadObject. The loader is also kept in the global held for the next chunk.
        object?[] r = Run(@"
            local seen = {}
            local l = LF.LoadObject('UI/Panel.prefab', Mode.Sync, function(ok, loader) seen[#seen + 1] = { ok, loader } end)
            local clone = l:GetClone()
            held = l
            return #seen, seen[1][1], seen[1][2] == l, l.IsCompleted, l.IsSuccess, l.Url, clone, l.RefCount");
        Assert.Equal([1.0, true, true, true, true, "ui/panel.prefab"], r[..6]);
        // Only the start of the name is compared, since a clone's name may carry a suffix.
        Assert.StartsWith("Panel", ((SceneObject)r[6]!).Name);
        Assert.Equal(1.0, r[7]);

        object?[] after = Run("LF.ReleaseLoader(held) return held.RefCount, held.IsReadyDisposed");
        Assert.Equal([0.0, true], after);
        var loader = LoaderFactory.LoadObject("ui/panel.prefab", LoaderMode.Sync);
        // A native request revives the idle loader, and the script's value unwraps to that same
        // object, not to a copy.
        Assert.Same(loader, (BaseLoader)Global("held")!);
    }

    [Fact]
    public void AsyncLoadCallsBackWithTheLoaderOnceTheTemplateIsLoaded()
    {
        // The callback compares its argument with the global loader, which is assigned only after
        // LoadObject returns. A callback run too early would find nil there and leave same false.
        object?[] r = Run(@"
            calls = 0
            loader = LF.LoadObject('ui/panel.prefab', Mode.Async, function(ok, l)
                calls = calls + 1
                result = ok
                same = l == loader
            end)
            return calls, loader.IsCompleted");
        Assert.Equal([0.0, false], r);
        // Lua numbers arrive as doubles, so the pattern has to be 1.0; an integer 1 would not
        // match.
        Assert.True(_scope.RunUntil(() => Global("calls") is 1.0));
        Assert.Equal(true, Global("result"));
        Assert.Equal(true, Global("same"));
        Assert.Equal(true, Global("loader.IsSuccess"));
        // The second argument asks for collection at the next tick. Until then the loader is only
        // parked, as the checks before RunFrame show.
        Run("LF.ReleaseLoader(loader, true)");
        var loader = (BaseLoader)Global("loader")!;
        Assert.True(loader.IsReadyDisposed);
        Assert.True(LoaderFactory.Instance.UnUsesLoaders.ContainsKey(loader));
        _scope.RunFrame();
        Assert.True(loader.IsDisposed);
        Assert.Equal(1.0, Global("calls"));
    }

    [Fact]
    public void MissingTemplateCallsBackWithFalse()
    {
        // A failed load still calls back and still returns a loader that must be released; cloning
        // from it gives nil and raises no error.
        object?[] r = Run(@"
            local got
            local l = LF.LoadObject('ui/missing.prefab', Mode.Sync, function(ok) got = ok end)
            local clone = l:GetClone()
            LF.ReleaseLoader(l)
            return got, l.IsError, clone");
        Assert.Equal([false, true, null], r);
    }

    /// <summary>
    /// Argument numbers leave out self. The DisposeAllLoaders row calls with a dot instead of a
    /// colon, so true lands in the place of self and the message speaks of a bad self.
    /// </summary>
    [Theory]
    [InlineData("LF.LoadObject({})", "bad argument #1 to 'LoaderFactory.LoadObject' (string expected, got table)")]
    [InlineData("LF.LoadObject('ui/panel.prefab', 'Fast')", "bad argument #2 to 'LoaderFactory.LoadObject' (LoaderMode expected: one of Async, Sync; got 'Fast')")]
    [InlineData("LF.LoadObject('ui/panel.prefab', Mode.Sync, 3)", "bad argument #3 to 'LoaderFactory.LoadObject' (function expected, got number)")]
    [InlineData("LF.LoadBytes('x')", "bad argument #2 to 'LoaderFactory.LoadBytes' (LoaderMode expected: one of Async, Sync; got no value)")]
    [InlineData("LF.ReleaseLoader('x')", "bad argument #1 to 'LoaderFactory.ReleaseLoader' (BaseLoader expected, got string)")]
    [InlineData("LF.Instance.DisposeAllLoaders(true)", "calling 'LoaderFactory.DisposeAllLoaders' on bad self (LoaderFactory expected, got boolean)")]
    [InlineData("LF.MaxDisposeCountPerFrame = 'many'", "bad argument #1 to 'LoaderFactory.MaxDisposeCountPerFrame' (number expected, got string)")]
    public void BadArgumentIsAScriptErrorNamingTheMember(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains(message, e.LuaMessage);
        // The rejected write of 'many' must leave the setting at 10, and the sum below shows that
        // the state still runs chunks after an error.
        Assert.Equal(10, LoaderFactory.MaxDisposeCountPerFrame);
        Assert.Equal(2.0, Global("1 + 1"));
    }

    [Fact]
    public void SettingsAreReadAndWrittenAndTheReadOnlyOnesRefuseWrites()
    {
        // Progress has no setter for scripts, so the write is wrapped in pcall: ok becomes false
        // and e holds the message, while the chunk goes on to return the other values.
        object?[] r = Run(@"
            LF.LingerMaxTime = 30
            LF.ScenePath = 'scenes/a.tavel'
            local ok, e = pcall(function() local l = LF.LoadObject('ui/panel.prefab', Mode.Sync) l.Progress = 0.5 end)
            return LF.LingerMaxTime, LF.Instance == LF.Instance, ok, e, Mode.Sync, LF.GetSceneLoadRate ~= nil");
        Assert.Equal([30.0, true, false], r[..3]);
        Assert.Contains("cannot set 'Progress'", (string)r[3]!);
        Assert.Equal([1.0, true], r[4..]);
        // Read from the native side, which proves that the script changed the factory's own
        // settings and not a Lua copy.
        Assert.Equal(30f, LoaderFactory.LingerMaxTime);
        Assert.Equal("scenes/a.tavel", LoaderFactory.ScenePath);
    }

    [Fact]
    public void ScriptHandlersOnALoaderAreCalledAndNativeOnesCanBeCalledBack()
    {
        // Reading DisposeEvent yields the native handler as a function, and assigning replaces it.
        // The script's handler therefore has to call removeFromPool itself; without that the pool
        // would keep the disposed loader and again would equal l.
        object?[] r = Run(@"
            local l = LF.LoadObject('ui/panel.prefab', Mode.Sync)
            local removeFromPool = l.DisposeEvent
            local descs = {}
            l.SetDescEvent = function(text) descs[#descs + 1] = text end
            l.Desc = 'first'
            l.Desc = 'second'
            local disposed = false
            l.DisposeEvent = function() disposed = true; removeFromPool() end
            l:ForceDispose()
            local again = LF.LoadObject('ui/panel.prefab', Mode.Sync)
            return type(removeFromPool), table.concat(descs, ','), disposed, l.IsDisposed, again ~= l");
        Assert.Equal(["function", "first,second", true, true, true], r);
    }

    [Fact]
    public void LoadIdsGiveClonesAndGivingThemBackDestroysThem()
    {
        // The synchronous load has already finished the template, so the asynchronous request
        // calls back before the chunk goes on and got is set. Ids count up by one, an empty path
        // gives -1, and an id that was given back finds no object.
        object?[] r = Run(@"
            local id = Utils.LoadPrefabSync('ui/panel.prefab')
            local got
            local id2 = Utils.LoadPrefabAsync('ui/panel.prefab', function(go) got = go end)
            local go = Utils.GetGoByLoadId(id)
            local sameClone = got == Utils.GetGoByLoadId(id2) and got ~= go
            keep = go
            Utils.unLoadPrefab(id)
            Utils.unLoadPrefab(id2)
            return id2 - id, sameClone, Utils.GetGoByLoadId(id), Utils.LoadPrefabSync('')");
        Assert.Equal([1.0, true, null, -1.0], r);
        // Destruction of the clones takes effect with the next frame, so one has to run before the
        // check.
        _scope.RunFrame();
        Assert.True(((SceneObject)Global("keep")!).IsDestroyed || Global("keep") == null);
    }

    [Fact]
    public void ScriptsReadTheIdleLoadersAndTheTemplateLoadersAsTables()
    {
        // The package has no ui/other.prefab, so that loader fails, yet its release parks it like
        // any other. The idle count is tested with at least 1 because unrelated loaders may be
        // parked as well.
        object?[] r = Run(@"
            local id = Utils.LoadPrefabSync('ui/panel.prefab')
            local templates = Utils.LoaderDict
            local held = templates['ui/panel.prefab']
            local n = 0
            for path, loader in pairs(templates) do n = n + 1 end
            local l = LF.LoadObject('ui/other.prefab', Mode.Sync)
            LF.ReleaseLoader(l)
            local idle = LF.Instance.UnUsesLoaders
            local count = 0
            for loader, time in pairs(idle) do count = count + 1 end
            Utils.unLoadPrefab(id)
            return held.Url, n, type(idle[l]), count >= 1, held.RefCount");
        Assert.Equal(["ui/panel.prefab", 1.0, "number", true, 0.0], r);
        // Compares the largest idle time seen from both sides, to three decimals because the
        // values pass through Lua doubles.
        Assert.Equal((double)LoaderFactory.Instance.UnUsesLoaders.Values.Max(), (double)Run("local t = 0 for _, v in pairs(LF.Instance.UnUsesLoaders) do t = math.max(t, v) end return t")[0]!, 3);
    }
}
