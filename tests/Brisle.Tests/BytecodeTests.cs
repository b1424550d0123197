/*
 * Checks where LuaJIT bytecode may enter a state and where it is refused. A chunk compiled by the
 * build is loaded directly with allowBytecode, or through a script loader that reports whether its
 * content may be bytecode. The remaining tests feed the same chunk, or a broken one, through the
 * other ways in and expect an error, then run something more to show that the state still works.
 */
using System.Text;

namespace Brisle.Tests;

public sealed class BytecodeTests : IDisposable
{
    /// <summary>
    /// Each test reads the file afresh, so altering the bytes in one does not affect another.
    /// </summary>
    private static readonly string s_compiled = Path.Combine(AppContext.BaseDirectory, "Scripts", "compiled.lua.bytes");
    private readonly LuaState _lua = new();

    public BytecodeTests() => _lua.OpenBaseLibraries();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void BytecodeMadeByTheBuildRuns()
    {
        byte[] chunk = File.ReadAllBytes(s_compiled);
        // 0x1B is the escape byte that opens a Lua binary chunk, so this rules out that the file
        // holds plain source.
        Assert.Equal((byte)0x1B, chunk[0]);
        var module = (LuaTable)_lua.DoBuffer(chunk, "@compiled", allowBytecode: true)[0]!;
        Assert.Equal("compiled", module["name"]);
        Assert.Equal(6.0, module.GetFunction("sum")!.Call(1, 2, 3)[0]);
    }

    [Fact]
    public void BytecodeAndSourceBothLoadThroughTheScriptLoader()
    {
        // One DoFile covers both kinds: the text chunk requires 'game.compiled', which the loader
        // is asked for as game/compiled, and 4 + 5 gives 9.
        _lua.ScriptLoader = new MapLoader(trusted: true, new()
        {
            ["game/compiled"] = File.ReadAllBytes(s_compiled),
            ["game/source"] = Encoding.UTF8.GetBytes("return require('game.compiled').sum(4, 5)"),
        });
        Assert.Equal(9.0, _lua.DoFile("game/source")[0]);
    }

    [Fact]
    public void BytecodeOfAnotherBuildIsRefusedWithAnError()
    {
        byte[] chunk = File.ReadAllBytes(s_compiled);
        // The header's flags byte tells 64-bit (GC64) chunks from 32-bit ones; flip the GC64 flag.
        chunk[4] ^= 0x08;
        var e = Assert.Throws<LuaException>(() => _lua.DoBuffer(chunk, "@other", allowBytecode: true));
        Assert.Contains("incompatible", e.LuaMessage);
        Assert.Equal(1.0, _lua.DoString("return 1")[0]);
    }

    // LuaJIT does not verify bytecode: a damaged chunk can crash the process later. Bytecode loads only
    // where the loader vouches for it (the package's script bundles); every other way in is text only.
    public static TheoryData<string> TextOnlyWays => new()
    {
        "return select(2, load(chunk))",
        "return select(2, load(chunk, 'x', 'b'))",
        "return select(2, load(chunk, 'x', 'bt'))",
        "return select(2, loadstring(chunk))",
        "return select(2, loadfile('game/untrusted'))",
        "return select(2, pcall(dofile, 'game/untrusted'))",
        "return select(2, pcall(require, 'game.untrusted'))",
    };

    [Theory]
    [MemberData(nameof(TextOnlyWays))]
    public void BytecodeIsRefusedEverywhereButFromTheTrustedLoader(string script)
    {
        byte[] chunk = File.ReadAllBytes(s_compiled);
        // With trusted false, ReadChunk reports mayBeBytecode as false, so the bytes that load in
        // the tests above must fail here.
        _lua.ScriptLoader = new MapLoader(trusted: false, new() { ["game/untrusted"] = chunk });
        // Makes chunk a global that the scripts can name. Once it is pushed, the globals table
        // sits at -2; the field store takes the value off, and Pop removes the table.
        _lua.PushGlobals();
        _lua.PushObject(chunk);
        _lua.RawSetField(-2, "chunk");
        _lua.Pop(1);
        object?[] r = _lua.DoString(script);
        // The scripts use select(2, ...) to skip the nil or false of a failed load, so the first
        // result is the message.
        Assert.Contains("binary chunk refused: bytecode loads only from the package's script bundles", (string)r[0]!);
        Assert.Throws<LuaException>(() => _lua.DoFile("game/untrusted"));
        Assert.Throws<LuaException>(() => _lua.DoBuffer(chunk, "@host"));
        // Source text must still load through the same function that refused the bytecode.
        Assert.Equal(3.0, _lua.DoString("return load('return 1 + 2')()")[0]);
    }

    [Fact]
    public void MalformedBytecodeFromAScriptLeavesTheStateWorking()
    {
        // A bytecode header followed by garbage: with binary chunks allowed, the next collection could crash.
        object?[] r = _lua.DoString(@"
            local f, e = loadstring('\27LJ\2\10\255\255\255\255\0\1\2\3\4')
            collectgarbage('collect')
            return f, e");
        Assert.Null(r[0]);
        Assert.Contains("binary chunk refused", (string)r[1]!);
        _lua.CollectGarbage();
    }

    /// <summary>
    /// Serves chunks from memory. The trusted flag is the answer for each name alike, and an
    /// unknown name gives null.
    /// </summary>
    private sealed class MapLoader(bool trusted, Dictionary<string, byte[]> files) : IScriptLoader
    {
        public byte[]? ReadFile(string name) => files.TryGetValue(name, out byte[]? b) ? b : null;

        public byte[]? ReadChunk(string name, out bool mayBeBytecode)
        {
            mayBeBytecode = trusted;
            return ReadFile(name);
        }

        public string FindFileError(string name) => "";

        public void Dispose()
        {
        }
    }
}
