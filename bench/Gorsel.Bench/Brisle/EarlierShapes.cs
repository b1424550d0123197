using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using global::Brisle;
using global::Brisle.Binding;
using global::Brisle.Native;

namespace Gorsel.Bench.Brisle;

/// <summary>
/// The binding's earlier forms of three calls, copied by hand beside the generated ones so that one run
/// measures both: the whole wrapper body inside its try, a Vector3 pushed with its field names and
/// metatable looked up by name, a text argument decoded at every call. And the floors: bare C functions
/// that read three numbers without checks, and that push a Vector3 table, with no wrapper around them.
/// </summary>
internal static unsafe class EarlierShapes
{
    private const string MixLabel = "BenchStatic.Mix";

    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> BareMixPointer = &BareMix;

    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> BareVector3Pointer = &BareVector3;

    /// <summary>Defines BenchEarlier.Mix, BenchEarlier.Position and BenchEarlier.Lookup, wrapped as generated members are.</summary>
    public static void Register(LuaState state)
    {
        var c = LuaClassBuilder.Begin(state, "BenchEarlier", null);
        c.Method("Mix", &MixWholeBodyInTry);
        c.Method("Position", &PositionByName);
        c.Method("Lookup", &LookupDecoded);
        c.End();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MixWholeBodyInTry(IntPtr L)
    {
        LuaState state = LuaState.FromCallback(L);
        IntPtr previous = state.EnterCallback(L);
        try
        {
            int argc = LuaArgs.Count(L);
            if (argc > 3)
                return LuaCallback.WrongCount(L, MixLabel, 3, 3, argc);
            int a0 = LuaArgs.CheckInt32(L, 1, 1, MixLabel);
            int a1 = LuaArgs.CheckInt32(L, 2, 2, MixLabel);
            float a2 = (float)LuaArgs.CheckNumber(L, 3, 3, MixLabel);
            float r = BenchStatic.Mix(a0, a1, a2);
            LuaPush.Number(L, r);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(L, MixLabel, e);
        }
        finally
        {
            state.LeaveCallback(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PositionByName(IntPtr L)
    {
        Vector3 v;
        try
        {
            v = BenchStatic.Position();
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(L, "BenchStatic.Position", e);
        }
        LuaNative.lua_createtable(L, 0, 3);
        LuaNative.PushBytes(L, "brisle.Vector3"u8);
        LuaNative.lua_rawget(L, LuaNative.RegistryIndex);
        if (LuaNative.lua_type(L, -1) == LuaNative.TTable)
            LuaNative.lua_setmetatable(L, -2);
        else
            LuaNative.lua_settop(L, -2);
        SetByName(L, "x"u8, v.X);
        SetByName(L, "y"u8, v.Y);
        SetByName(L, "z"u8, v.Z);
        return 1;
    }

    private static void SetByName(IntPtr l, ReadOnlySpan<byte> key, float value)
    {
        LuaNative.PushBytes(l, key);
        LuaNative.lua_pushnumber(l, value);
        LuaNative.lua_rawset(l, -3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LookupDecoded(IntPtr L)
    {
        int t = LuaNative.lua_type(L, 1);
        if (t != LuaNative.TString)
            return LuaCallback.Fail(L, "bad argument #1 to 'BenchStatic.Lookup' (string expected)");
        nuint len;
        byte* p = LuaNative.lua_tolstring(L, 1, &len);
        string key = LuaText.GetString(p, len);
        int r;
        try
        {
            r = BenchStatic.Lookup(key);
        }
        catch (Exception e)
        {
            return LuaCallback.Fail(L, "BenchStatic.Lookup", e);
        }
        LuaPush.Number(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareMix(IntPtr L)
    {
        float r = BenchStatic.Mix((int)LuaNative.lua_tonumber(L, 1), (int)LuaNative.lua_tonumber(L, 2), (float)LuaNative.lua_tonumber(L, 3));
        LuaNative.lua_pushnumber(L, r);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareVector3(IntPtr L)
    {
        LuaPush.Vector3(L, BenchStatic.Where);
        return 1;
    }
}
