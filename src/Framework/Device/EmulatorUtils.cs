using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Device;

/// <summary>Asks the native device-state query whether the game runs on an emulator; the answer comes back once to a script function (never on a desktop).</summary>
[LuaBind]
public static class EmulatorUtils
{
    static EmulatorUtils()
    {
        ResetRegistry.Register("EmulatorUtils.callback", callback.Clear);
    }

    private static readonly NativeRequest callback = new("EmulatorUtils");

    /// <summary>Asks; <paramref name="func"/> gets the platform's integer answer unchanged.</summary>
    public static void CheckEmulator(LuaFunction? func)
    {
        Action<double> answer = callback.Begin(func);
        ScreenUtils.NativeQueries.CheckEmulator(flag => answer(flag));
    }
}
