using Framework.Lua;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Framework.Tests.Lua;

/// <summary>An error names its script the same way whether the script ran from a loose file or from its bundle.</summary>
public sealed class ChunkNameTests : StewardTestBase
{
    [Fact]
    public void LooseAndCompiledScriptsNameTheirErrorsAlike()
    {
        WriteScript("Game/Broken.lua", "local x = 1\nerror('broken here')\n");
        UseLooseScripts();
        StartGame();
        Brisle.LuaState lua = LuaModule.Instance.MainState!;
        object? loose = lua.DoString("return select(2, pcall(require, 'Game.Broken'))")[0];

        // As the bundle builder compiles it for the script bundles.
        byte[] chunk = new LuaCompiler().Compile(ScriptDir, "Game/Broken.lua", "Game/Broken.lua");
        var e = Assert.Throws<Brisle.LuaException>(() => lua.DoBuffer(chunk, "@game/broken", allowBytecode: true));

        Assert.Equal("./Game/Broken.lua:2: broken here", loose);
        Assert.Equal(loose, e.LuaMessage);
    }
}
