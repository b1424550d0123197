/*
 * Checks how Lua code is loaded by name, whether the host calls DoFile or a script calls dofile,
 * loadfile or require. These reach the IScriptLoader set on the state, here a FakeLoader that
 * serves chunks from a dictionary. It also records the names it is asked for, so a test can tell a
 * name refused beforehand from one looked up and not found. The state owns the loader and disposes
 * it when it is disposed itself.
 */
using System.Text;

namespace Brisle.Tests;

public sealed class ScriptLoaderTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly FakeLoader _loader = new();

    public ScriptLoaderTests()
    {
        _lua.OpenBaseLibraries();
        _lua.ScriptLoader = _loader;
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void DoFileRunsTheLoadersChunkAndReturnsItsResults()
    {
        // Before the end of a list "..." yields exactly one value, nil if there are no arguments,
        // so 42 lands at index 1 whatever the chunk is passed.
        _loader.Files["game/main"] = "return ..., 42";
        object?[] r = _lua.DoFile("game/main");
        Assert.Equal(42.0, r[1]);
    }

    [Fact]
    public void MissingFileErrorNamesTheFileAndThePlacesSearched()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Init.lua"));
        // The loader's FindFileError text is appended directly, which is why it brings its own
        // newline and tab.
        Assert.Equal("cannot open Init.lua: No such file or directory\n\tno file 'Init.lua' in test", e.LuaMessage);
    }

    // One chunk name for a script run by name, whichever way: "./" and its path, as LuaJIT names a module
    // found on "./?.lua" and as the package's compiled scripts are named.
    [Theory]
    [InlineData("require('game.broken')")]
    [InlineData("dofile('game/broken')")]
    [InlineData("dofile('game/broken.lua')")]
    [InlineData("loadfile('game/broken')()")]
    public void AnErrorNamesTheScriptByItsPath(string run)
    {
        // The error is raised on the second line, hence the ":2:" in the expected messages.
        _loader.Files["game/broken"] = "local x = 1\nerror('broken here')";
        // Served with and without the extension, so each way of running it finds a file, while the
        // chunk name must come out the same.
        _loader.Files["game/broken.lua"] = _loader.Files["game/broken"];
        // pcall returns false and then the message; select(2, ...) drops the false, so the message
        // is r[0].
        object?[] r = _lua.DoString($"return select(2, pcall(function() {run} end))");
        Assert.Equal("./game/broken.lua:2: broken here", r[0]);
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("game/broken"));
        Assert.Equal("./game/broken.lua:2: broken here", e.LuaMessage);
    }

    /// <summary>
    /// Mode 'b' admits only bytecode, so source text gives nil and a message, while 't', 'bt' and
    /// no mode accept it. The last case supplies its text through a reader function, whose second
    /// call returns nothing and so ends the chunk; the mode must hold there too.
    /// </summary>
    [Theory]
    [InlineData("return load('return 1', 'x', 'b')", null, "attempt to load chunk with wrong mode")]
    [InlineData("return load('return 1', 'x', 'bt')()", 1.0, null)]
    [InlineData("return load('return 1', 'x', 't')()", 1.0, null)]
    [InlineData("return load('return 1')()", 1.0, null)]
    [InlineData("local n = 0 return load(function() n = n + 1 if n == 1 then return 'return 1' end end, '=r', 'b')", null, "attempt to load chunk with wrong mode")]
    public void LoadHonoursItsMode(string script, object? value, string? error)
    {
        object?[] r = _lua.DoString(script);
        Assert.Equal(value, r.ElementAtOrDefault(0));
        // A successful load returns a single value, so index 1 is absent and reads as null.
        Assert.Equal(error, r.ElementAtOrDefault(1));
    }

    [Fact]
    public void RequireReadsDottedModulesThroughTheLoader()
    {
        // The dots of a module name become slashes, so 'game.util' is asked for as "game/util".
        _loader.Files["game/util"] = "return { twice = function(x) return 2 * x end }";
        Assert.Equal(6.0, _lua.DoString("return require('game.util').twice(3)")[0]);
    }

    [Fact]
    public void FailedRequireListsThePlacesSearched()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require('game.none')"));
        Assert.Contains("no file 'game/none' in test", e.LuaMessage);
    }

    [Fact]
    public void RequireOfAModuleThatDoesNotCompileRaisesInTheScript()
    {
        // The file is found but does not compile. The failure must be an ordinary Lua error that
        // pcall can catch, and the state must stay usable.
        _loader.Files["broken"] = "return +";
        object?[] r = _lua.DoString("local ok, e = pcall(require, 'broken'); return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("error loading module 'broken'", (string)r[1]!);
        Assert.Equal(1.0, _lua.DoString("return 1")[0]);
    }

    [Fact]
    public void ScriptsDofileAndLoadfileThroughTheLoader()
    {
        _loader.Files["game/part"] = "return 'part', ...";
        _loader.Files["game/broken"] = "return +";
        // For a missing file loadfile returns nil and a message, where dofile raises the same
        // message. Inside the return list f(7) is cut to its first value, 'part', so the 7 is
        // dropped and each later result keeps its index.
        object?[] r = _lua.DoString(@"
            local a = dofile('game/part')
            local f = loadfile('game/part')
            local none, missing = loadfile('game/none')
            local bad, compile = loadfile('game/broken')
            local ok, e = pcall(dofile, 'game/none')
            return a, f(7), none, missing, bad, compile ~= nil, ok, e");
        Assert.Equal("part", r[0]);
        Assert.Equal("part", r[1]);
        Assert.Null(r[2]);
        Assert.Equal("cannot open game/none: No such file or directory\n\tno file 'game/none' in test", r[3]);
        Assert.Null(r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(false, r[6]);
        Assert.Equal("cannot open game/none: No such file or directory\n\tno file 'game/none' in test", r[7]);
    }

    // Names are relative to the script folders: an absolute name or a ".." step is refused before the
    // loader sees it, by every way a script or the host runs a file by name.
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("C:/game/x.lua")]
    [InlineData("../x")]
    [InlineData("game/../../x")]
    [InlineData("game\\..\\x")]
    [InlineData("..")]
    public void AbsoluteOrEscapingNamesAreRefusedWithAClearError(string name)
    {
        // The file is present under the very name being refused, so a name that got through to the
        // loader would run and return 'escaped'.
        _loader.Files[name] = "return 'escaped'";
        string expected = $"cannot open {name}: only names inside the script folders can be loaded";
        // The name is pasted into a Lua string literal, so its backslashes are doubled there; the
        // expected message carries the plain name.
        string lua = name.Replace("\\", "\\\\");
        object?[] r = _lua.DoString($@"
            local f, m = loadfile('{lua}')
            local ok, e = pcall(dofile, '{lua}')
            return f, m, ok, e");
        Assert.Equal([null, expected, false, expected], r);
        Assert.Equal(expected, Assert.Throws<LuaException>(() => _lua.DoFile(name)).LuaMessage);
        Assert.Empty(_loader.Requested);
    }

    /// <summary>
    /// Two dots are a step upwards only when they form a whole segment of the path; as part of a
    /// longer segment they are ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("..x")]
    [InlineData("game/..x/y")]
    [InlineData("game/x..lua")]
    public void DotsInsideANameAreNoEscape(string name)
    {
        _loader.Files[name] = "return 'ok'";
        Assert.Equal("ok", _lua.DoString($"return dofile('{name}')")[0]);
    }

    [Fact]
    public void RequireCannotLeaveTheScriptFolders()
    {
        // The leading slash is still there after require has mapped the module name to a path, so
        // the same refusal applies and the loader is not asked.
        object?[] r = _lua.DoString("local ok, e = pcall(require, '/etc/passwd') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("only names inside the script folders can be loaded", (string)r[1]!);
        Assert.Empty(_loader.Requested);
    }

    [Fact]
    public void DisposingTheStateDisposesTheLoader()
    {
        // The class's own Dispose closes the state a second time after the test, which is
        // harmless.
        _lua.Dispose();
        Assert.True(_loader.Disposed);
    }

    /// <summary>
    /// Answers null for an unknown name, which the state turns into a "cannot open" error.
    /// </summary>
    private sealed class FakeLoader : IScriptLoader
    {
        public Dictionary<string, string> Files { get; } = [];

        public bool Disposed { get; private set; }

        public List<string> Requested { get; } = [];

        public byte[]? ReadFile(string name)
        {
            // Recorded before the lookup, so that a name that is not found counts as requested
            // too.
            Requested.Add(name);
            return Files.TryGetValue(name, out string? s) ? Encoding.UTF8.GetBytes(s) : null;
        }

        public string FindFileError(string name) => $"\n\tno file '{name}' in test";

        public void Dispose() => Disposed = true;
    }
}
