using Brisle;
using Framework.Lua;

namespace Gorsel.Framework.Tests.Plugin;

/// <summary>The texts the test scripts append to their global list "events", in order.</summary>
internal static class ScriptEvents
{
    public static List<string> Read()
    {
        var t = (LuaTable)LuaModule.Instance.MainState!.DoString("return events", "test")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
    }
}
