/*
 * Runs one Lua script against the registered framework bindings and checks both directions: values
 * the script returns, and a setting it writes that C# then reads.
 */
using Framework.Download;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatchScriptTests : AppTestBase
{
    [Fact]
    public void ScriptsMakeVersionTablesAndReadAndWriteTheDownloadTunables()
    {
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);

        object?[] r = lua.DoString("""
            local V = Framework.Patch.PatchVersion
            local D = Framework.Download.DownloadConst
            local t = V.Parse("rvn\tdownload\tdownloadFallback\ns\ts\ts\n12\thttp://a/\thttp://b/\n")
            t.spMark = "beta"
            D.TimeoutEstimateSpeed = 10
            D.ConcurrentBackground = 5
            return t.lcr, t:GetDownloadUrlLoop(2, false), t.spMark, V.KeyPatchInfoMD5, D.kGroupPatch,
                D.TimeoutEstimateSpeed, D.kPatchCheckMethod == Framework.Download.DownloadCheckMethod.MD5
            """);

        Assert.Equal(12.0, Convert.ToDouble(r[0]));
        Assert.Equal(new object?[] { "http://b/", "beta", "patchInfoMD5", "_patch" }, r[1..5]);
        Assert.Equal(1024.0, Convert.ToDouble(r[5]));
        Assert.Equal(true, r[6]);
        Assert.Equal(5, DownloadConst.ConcurrentBackground);
    }
}
