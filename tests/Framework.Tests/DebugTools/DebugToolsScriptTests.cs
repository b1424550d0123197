/*
 * Calls the debug tools from one Lua chunk and checks what the chunk returns and what it leaves
 * behind in C#, namely a static state and two dated CSV files.
 */
using System.Globalization;
using Framework;
using Framework.DebugTools;
using Framework.Lua;

namespace Gorsel.Framework.Tests.DebugTools;

public sealed class DebugToolsScriptTests : StewardTestBase
{
    [Fact]
    public void ScriptsReachTheDeveloperTools()
    {
        UseLooseScripts();
        StartGame();
        Debug.isDebugBuild = true;
        Directory.CreateDirectory(Path.Combine(DataDir, "TestData"));

        object?[] results = LuaModule.Instance.MainState!.DoString("""
            local D = Framework.DebugTools.DebugHelper
            D.SetModelStageRTSize(320, 240)
            D.FixedRTWidth = 100
            D.DumpCSVFile({ "a", "b" }, "lines", "")
            D.DumpCSVFile("whole", "text", "")
            local R = Framework.DebugTools.AutoRecordClick
            R.SetActionInfo("Root/List", Framework.DebugTools.ActionState.Swipe, "List")
            return D.FixRTSize, D.FixedRTWidth, D.MainCameraMSAAOptimization, R.currentName
            """);

        // The width set last wins, so 320 from SetModelStageRTSize gives way to 100, which comes
        // back from Lua as a double.
        Assert.Equal<object?>([true, 100d, false, "List"], results);
        Assert.Equal(ActionState.Swipe, AutoRecordClick.currentState);
        string today = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // A table is written with a comma and a line break after each element, the last one
        // included; a plain string is written unchanged.
        Assert.Equal("a,\nb,\n", File.ReadAllText(Path.Combine(DataDir, "TestData", $"lines_{today}.csv")));
        Assert.Equal("whole", File.ReadAllText(Path.Combine(DataDir, "TestData", $"text_{today}.csv")));
    }
}
