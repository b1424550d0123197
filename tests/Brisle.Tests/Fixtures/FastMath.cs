/*
 * Small static methods marked for fast calls, most over numbers and booleans, with Ticks as the
 * one piece of state.
 */
using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>Static methods bound through the FFI.</summary>
[LuaBind("FastMath")]
public static class FastMath
{
    public static int Ticks;

    [LuaFastCall]
    public static void Tick() => Ticks++;

    [LuaFastCall]
    public static float Mix(int a, int b, float c) => a * b + c;

    [LuaFastCall]
    public static bool Both(bool a, bool b) => a && b;

    [LuaFastCall]
    public static long Big(long a) => a * 1000;

    /// <summary>
    /// The cast drops the overflow, so 255 becomes 0.
    /// </summary>
    [LuaFastCall]
    public static byte Wrap(byte a) => (byte)(a + 1);

    /// <summary>
    /// Truncates toward zero; a zero divisor throws DivideByZeroException.
    /// </summary>
    [LuaFastCall]
    public static int Divide(int a, int b) => a / b;

    [LuaFastCall]
    public static string Refused(string s) => s;
}
