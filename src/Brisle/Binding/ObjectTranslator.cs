using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisle.Native;
using Gorsel.Engine.Core;

namespace Brisle.Binding;

/// <summary>
/// The objects a state can see: a handle table (ids with a free list) and, in the registry, a
/// weak-valued table from handle to userdata, so the same live object always pushes the same userdata
/// (a == b works in scripts) and pushing an object seen before allocates nothing. The userdata's
/// finalizer frees the handle once Lua has collected it.
/// </summary>
/// <remarks>
/// Scene objects and components live in the scene until they are destroyed, whoever else holds them, so
/// their userdata is anchored (a strong registry table) until then: a weak-keyed script table keyed by one
/// keeps its entry however often the collector runs. <see cref="Sweep"/> drops the anchors of destroyed
/// objects a few at a time. Any other object's userdata lives only while a script holds it.
/// </remarks>
internal sealed unsafe class ObjectTranslator
{
    private readonly LuaState _state;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = [];
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private int _cacheRef;
    private int _anchorRef;
    private int _objectMetatableRef;
    private int[] _anchored = new int[64];
    private int _anchoredCount;
    private int _sweepAt;

    public ObjectTranslator(LuaState state)
    {
        _state = state;
    }

    /// <summary>Live handles (objects a state still holds a userdata for, collected or not).</summary>
    public int Count => _ids.Count;

    /// <summary>Creates the weak cache and the metatable of unbound objects; runs once the helpers exist.</summary>
    public void Initialize()
    {
        IntPtr l = _state.Handle;
        LuaNative.lua_createtable(l, 0, 0);
        LuaNative.lua_createtable(l, 0, 1);
        LuaNative.PushBytes(l, "__mode"u8);
        LuaNative.PushBytes(l, "v"u8);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_setmetatable(l, -2);
        _cacheRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_createtable(l, 0, 0);
        _anchorRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);

        _state.PushHelper("objectmt"u8);
        PushMetamethods(l);
        _state.PCall(2, 1);
        _objectMetatableRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    /// <summary>Pushes the native finalizer and text conversion every object metatable carries.</summary>
    public void PushMetamethods(IntPtr l)
    {
        LuaNative.lua_pushlightuserdata(l, (void*)(nint)_state.Index);
        LuaNative.lua_pushcclosure(l, &Collect, 1);
        LuaNative.lua_pushlightuserdata(l, (void*)(nint)_state.Index);
        LuaNative.lua_pushcclosure(l, &ToText, 1);
    }

    /// <summary>Records the metatable (a registry reference) for the userdata of a bound type.</summary>
    public void RegisterType(Type type, int metatableRef)
    {
        _metatables[type] = metatableRef;
    }

    /// <summary>Whether a type (or a base of it) has been registered as a bound class.</summary>
    public bool IsBound(Type type) => MetatableFor(type) != _objectMetatableRef;

    /// <summary>Pushes the object's userdata (nil for null or a destroyed engine object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(IntPtr l, object? value)
    {
        if (value == null || EngineObjects.IsDestroyed(value))
        {
            LuaNative.lua_pushnil(l);
            return;
        }
        if (_ids.TryGetValue(value, out int id))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _cacheRef);
            LuaNative.lua_rawgeti(l, -1, id);
            if (LuaNative.lua_type(l, -1) == LuaNative.TUserdata)
            {
                LuaNative.lua_remove(l, -2);
                return;
            }
            // Collected but not yet finalized: the old handle dies with its userdata, a new one takes over.
            LuaNative.lua_settop(l, -3);
        }
        PushNew(l, value);
    }

    /// <summary>The object behind a userdata of this layer at a stack index; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet(IntPtr l, int index, out object? value)
    {
        if (LuaNative.lua_type(l, index) == LuaNative.TUserdata && LuaNative.lua_objlen(l, index) == (nuint)sizeof(ObjectBox))
        {
            var box = (ObjectBox*)LuaNative.lua_touserdata(l, index);
            if (box->Cookie == ObjectBox.ProcessCookie)
            {
                LuaState? state = LuaState.FromIndex(box->State);
                value = state?.Translator.Get(box->Handle);
                return value != null;
            }
        }
        value = null;
        return false;
    }

    /// <summary>
    /// The live object a userdata payload stands for, when it is of type <typeparamref name="T"/> and not a
    /// destroyed engine object. The caller has made sure the payload is one of ours (an object box).
    /// </summary>
    internal static bool TryGetSelf<T>(ObjectBox* box, [NotNullWhen(true)] out T? value)
        where T : class
    {
        if (box->Cookie == ObjectBox.ProcessCookie && LuaState.FromIndex(box->State)?.Translator.Get(box->Handle) is T found
            && !EngineObjects.IsDestroyed(found))
        {
            value = found;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>Scene objects and components whose userdata is anchored.</summary>
    public int AnchoredCount => _anchoredCount;

    /// <summary>
    /// Drops the anchors of destroyed objects among the next <paramref name="budget"/> anchored ones (all of
    /// them with <see cref="int.MaxValue"/>); their userdata is then collected once no script holds it.
    /// Allocates nothing.
    /// </summary>
    public void Sweep(IntPtr l, int budget)
    {
        int checks = Math.Min(budget, _anchoredCount);
        for (int i = 0; i < checks && _anchoredCount > 0; i++)
        {
            if (_sweepAt >= _anchoredCount)
                _sweepAt = 0;
            int id = _anchored[_sweepAt];
            if (Get(id) is { } value && !EngineObjects.IsDestroyed(value))
            {
                _sweepAt++;
                continue;
            }
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _anchorRef);
            LuaNative.lua_pushnil(l);
            LuaNative.lua_rawseti(l, -2, id);
            LuaNative.lua_settop(l, -2);
            _anchored[_sweepAt] = _anchored[--_anchoredCount];
        }
    }

    /// <summary>Forgets every object (the state is closed).</summary>
    public void Clear()
    {
        _anchoredCount = 0;
        _sweepAt = 0;
        _ids.Clear();
        _metatables.Clear();
        Array.Clear(_objects);
        _freeCount = 0;
        _next = 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    private void PushNew(IntPtr l, object value)
    {
        int id = Allocate(value);
        _ids[value] = id;
        var box = (ObjectBox*)LuaNative.lua_newuserdata(l, (nuint)sizeof(ObjectBox));
        box->Cookie = ObjectBox.ProcessCookie;
        box->State = _state.Index;
        box->Handle = id;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, MetatableFor(value.GetType()));
        LuaNative.lua_setmetatable(l, -2);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _cacheRef);
        LuaNative.lua_pushvalue(l, -2);
        LuaNative.lua_rawseti(l, -2, id);
        LuaNative.lua_settop(l, -2);
        if (EngineObjects.LivesInScene(value))
            Anchor(l, id);
    }

    private void Anchor(IntPtr l, int id)
    {
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _anchorRef);
        LuaNative.lua_pushvalue(l, -2);
        LuaNative.lua_rawseti(l, -2, id);
        LuaNative.lua_settop(l, -2);
        if (_anchoredCount == _anchored.Length)
            Array.Resize(ref _anchored, _anchored.Length * 2);
        _anchored[_anchoredCount++] = id;
    }

    private int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out int mt))
            return mt;
        mt = _objectMetatableRef;
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
        {
            if (_metatables.TryGetValue(t, out int found))
            {
                mt = found;
                break;
            }
        }
        _metatables[type] = mt;
        return mt;
    }

    private int Allocate(object value)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _free[--_freeCount];
        }
        else
        {
            id = _next++;
            if (id >= _objects.Length)
                Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[id] = value;
        return id;
    }

    private void Release(int id)
    {
        object? value = Get(id);
        if (value == null)
            return;
        _objects[id] = null;
        if (_ids.TryGetValue(value, out int current) && current == id)
            _ids.Remove(value);
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr l)
    {
        try
        {
            if (LuaNative.lua_type(l, 1) == LuaNative.TUserdata && LuaNative.lua_objlen(l, 1) == (nuint)sizeof(ObjectBox))
            {
                var box = (ObjectBox*)LuaNative.lua_touserdata(l, 1);
                if (box->Cookie == ObjectBox.ProcessCookie)
                {
                    LuaState.FromIndex(box->State)?.Translator.Release(box->Handle);
                    // A userdata a script resurrects after its finalizer must not reach the handle's next owner.
                    box->Handle = 0;
                }
            }
        }
        catch (Exception e)
        {
            // A finalizer has no caller to report to; the handle stays allocated.
            EngineLog.Error($"LUA: releasing a userdata failed: {e.Message}");
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToText(IntPtr l)
    {
        try
        {
            string text = TryGet(l, 1, out object? value) ? value!.ToString() ?? value.GetType().Name : "released object";
            LuaState.PushString(l, text);
            return 1;
        }
        catch (Exception e)
        {
            // __tostring must answer a text: the failure becomes the text.
            LuaState.PushString(l, $"object ({e.GetType().Name}: {e.Message})");
            return 1;
        }
    }
}
