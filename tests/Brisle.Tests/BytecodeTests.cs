using System.Text;

namespace Brisle.Tests;

public sealed class BytecodeTests : IDisposable
{
    private static readonly string s_compiled = Path.Combine(AppContext.BaseDirectory, "Scripts", "compiled.lua.bytes");
    private readonly LuaState _lua = new();

    public BytecodeTests() => _lua.OpenBaseLibraries();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void BytecodeMadeByTheBuildRuns()
    {
        byte[] chunk = File.ReadAllBytes(s_compiled);
        Assert.Equal((byte)0x1B, chunk[0]);
        var module = (LuaTable)_lua.DoBuffer(chunk, "@compiled")[0]!;
        Assert.Equal("compiled", module["name"]);
        Assert.Equal(6.0, module.GetFunction("sum")!.Call(1, 2, 3)[0]);
    }

    [Fact]
    public void BytecodeAndSourceBothLoadThroughTheScriptLoader()
    {
        _lua.ScriptLoader = new MapLoader(new()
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
        var e = Assert.Throws<LuaException>(() => _lua.DoBuffer(chunk, "@other"));
        Assert.Contains("incompatible", e.LuaMessage);
        Assert.Equal(1.0, _lua.DoString("return 1")[0]);
    }

    private sealed class MapLoader(Dictionary<string, byte[]> files) : IScriptLoader
    {
        public byte[]? ReadFile(string name) => files.TryGetValue(name, out byte[]? b) ? b : null;

        public string FindFileError(string name) => "";

        public void Dispose()
        {
        }
    }
}
