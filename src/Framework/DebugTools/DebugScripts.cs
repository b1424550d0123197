using Brisle;
using Framework.Lua;
using Gorsel.Engine.Core;

namespace Framework.DebugTools;

/// <summary>
/// Runs the debug scripts the developer tools report to. They are not part of the game: a missing
/// file or a failing script logs a warning naming it, and a missing function is skipped. Main thread.
/// </summary>
internal static class DebugScripts
{
    /// <summary>Runs the script file in the main state; false (with a warning) when there is no state or it fails.</summary>
    public static bool Run(string file)
    {
        if (!LuaModule.HasInstance || LuaModule.Instance.MainState is null)
            return false;
        try
        {
            LuaModule.Instance.DoFile(file);
            return true;
        }
        catch (LuaException e)
        {
            EngineLog.Warning($"DebugScripts: running '{file}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Calls a global script function by its dotted name; nothing when it does not exist.</summary>
    public static void Call(string function, params object?[] args)
    {
        if (!LuaModule.HasInstance || LuaModule.Instance.MainState is null)
            return;
        try
        {
            LuaModule.Instance.CallFunction(function, args);
        }
        catch (LuaException e)
        {
            EngineLog.Warning($"DebugScripts: '{function}' failed: {e.Message}");
        }
    }
}
