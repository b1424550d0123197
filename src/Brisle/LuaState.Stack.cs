using System.Buffers;
using Brisle.Binding;
using Brisle.Native;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    /// <summary>The index of the top of the stack (the number of values on it); setting it pops or pads with nil.</summary>
    public int Top
    {
        get => LuaNative.lua_gettop(_l);
        set => LuaNative.lua_settop(_l, value);
    }

    /// <summary>The type of the value at a stack index.</summary>
    public LuaType TypeAt(int index) => (LuaType)LuaNative.lua_type(_l, index);

    /// <summary>Pops <paramref name="count"/> values.</summary>
    public void Pop(int count) => LuaNative.lua_pop(_l, count);

    /// <summary>Pushes nil.</summary>
    public void PushNil() => LuaNative.lua_pushnil(_l);

    /// <summary>Pushes a number.</summary>
    public void Push(double value) => LuaNative.lua_pushnumber(_l, value);

    /// <summary>Pushes a boolean.</summary>
    public void Push(bool value) => LuaNative.lua_pushboolean(_l, value ? 1 : 0);

    /// <summary>Pushes a text (nil for null).</summary>
    public void Push(string? value)
    {
        if (value == null)
            LuaNative.lua_pushnil(_l);
        else
            PushString(value);
    }

    /// <summary>
    /// Pushes any value: null as nil, booleans, numbers, texts, byte arrays as strings, references as their
    /// value, the engine's vectors, colours and rects as tables, any other object as its one userdata.
    /// </summary>
    public void PushObject(object? value) => LuaPush.Variant(this, _l, value);

    /// <summary>Pushes the globals table.</summary>
    public void PushGlobals() => LuaNative.lua_pushvalue(_l, LuaNative.GlobalsIndex);

    /// <summary>
    /// The value at a stack index as an object: null for nil, bool, double, string, <see cref="LuaTable"/>,
    /// <see cref="LuaFunction"/>, the object behind a bound userdata; other values (threads, foreign userdata) give null.
    /// </summary>
    public object? ToObject(int index) => LuaArgs.ToVariant(this, _l, index);

    /// <summary>The number at a stack index (numeric strings are converted as Lua does); 0 for other types. Allocates nothing.</summary>
    public double ToNumber(int index) => LuaNative.lua_tonumber(_l, index);

    /// <summary>The text at a stack index (numbers are converted as Lua does); null for other types.</summary>
    public string? ToText(int index) => ToText(_l, index);

    /// <summary>The text at a stack index of a thread (numbers are converted as Lua does); null for other types.</summary>
    internal static string? ToText(IntPtr l, int index)
    {
        int t = LuaNative.lua_type(l, index);
        if (t != LuaNative.TString && t != LuaNative.TNumber)
            return null;
        nuint len;
        byte* p = LuaNative.lua_tolstring(l, index, &len);
        return p == null ? null : LuaText.GetString(p, len);
    }

    /// <summary>Gets the global of a name onto the stack, without metamethods.</summary>
    public void GetGlobal(string name)
    {
        PushString(name);
        LuaNative.lua_rawget(_l, LuaNative.GlobalsIndex);
    }

    /// <summary>Sets the global of a name to the value on top of the stack (popped), without metamethods.</summary>
    public void SetGlobal(string name)
    {
        PushString(name);
        LuaNative.lua_insert(_l, -2);
        LuaNative.lua_rawset(_l, LuaNative.GlobalsIndex);
    }

    /// <summary>Pushes a new empty table.</summary>
    public void NewTable() => LuaNative.lua_newtable(_l);

    /// <summary>Raw <c>t[key] = v</c> with t at <paramref name="tableIndex"/> and v on top (popped).</summary>
    public void RawSetField(int tableIndex, string key)
    {
        int abs = tableIndex < 0 && tableIndex > LuaNative.RegistryIndex ? LuaNative.lua_gettop(_l) + tableIndex + 1 : tableIndex;
        PushString(key);
        LuaNative.lua_insert(_l, -2);
        LuaNative.lua_rawset(_l, abs);
    }

    /// <summary>Raw <c>t[key]</c> pushed, with t at <paramref name="tableIndex"/>.</summary>
    public void RawGetField(int tableIndex, string key)
    {
        int abs = tableIndex < 0 && tableIndex > LuaNative.RegistryIndex ? LuaNative.lua_gettop(_l) + tableIndex + 1 : tableIndex;
        PushString(key);
        LuaNative.lua_rawget(_l, abs);
    }

    /// <summary>Pushes a text as a Lua string (see <see cref="LuaText"/>), without allocating for short texts.</summary>
    internal void PushString(ReadOnlySpan<char> text) => PushString(_l, text);

    internal static void PushString(IntPtr l, ReadOnlySpan<char> text)
    {
        int max = LuaText.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = LuaText.GetBytes(text, buffer);
            fixed (byte* p = buffer)
                LuaNative.lua_pushlstring(l, p, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(LuaText.GetByteCount(text));
        try
        {
            int n = LuaText.GetBytes(text, rented);
            fixed (byte* p = rented)
                LuaNative.lua_pushlstring(l, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
