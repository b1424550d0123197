using System.Collections.Concurrent;
using System.Text;
using Brisle.Native;

namespace Brisle;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, LuaFunction> _functionCache = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();

    /// <summary>
    /// Calls the value below the <paramref name="argCount"/> arguments on the stack as a protected call and
    /// leaves <paramref name="resultCount"/> results (or all, with -1) in their place.
    /// </summary>
    /// <exception cref="LuaException">The script raised an error; the stack is back where it was before the callee.</exception>
    public void PCall(int argCount, int resultCount)
    {
        ThrowIfDisposed();
        IntPtr l = _l;
        int fnIndex = LuaNative.lua_gettop(l) - argCount;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _handlerRef);
        LuaNative.lua_insert(l, fnIndex);
        EnterScript();
        int status = LuaNative.lua_pcall(l, argCount, resultCount, fnIndex);
        ExitScript();
        if (status != 0)
            throw PopError(fnIndex, status);
        LuaNative.lua_remove(l, fnIndex);
    }

    /// <summary>Runs a chunk of source text; returns its results.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBuffer(LuaText.GetBytes(chunk), chunkName);

    /// <summary>
    /// Runs a chunk of source text, or of bytecode when <paramref name="allowBytecode"/> is set (only for
    /// chunks whose origin is known: LuaJIT does not verify bytecode); returns its results.
    /// </summary>
    /// <exception cref="LuaException">The chunk does not compile, is bytecode that is not allowed, or raises an error.</exception>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName, bool allowBytecode = false)
    {
        ThrowIfDisposed();
        int top = LuaNative.lua_gettop(_l);
        LoadBuffer(chunk, chunkName, allowBytecode);
        PCall(0, LuaNative.MultRet);
        return PopResults(top);
    }

    /// <summary>
    /// Reads a script through the loader (the layer's base scripts answer what it lacks), runs it and
    /// returns its results.
    /// </summary>
    /// <exception cref="LuaException">The name is absolute or leaves the script folders, the script is missing ("cannot open ...: No such file or directory" and the places searched), does not compile, or raises.</exception>
    public object?[] DoFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        if (!ScriptName.IsInsideScriptFolders(name))
            throw new LuaException(ScriptName.RefusedMessage(name));
        byte[] chunk = ReadChunk(name, out bool mayBeBytecode) ?? throw new LuaException(MissingFileMessage(name));
        return DoBuffer(chunk, ChunkName(name), mayBeBytecode);
    }

    /// <summary>
    /// The function at a dotted global path ("Game.Main.OnInit"), or null when a step is missing or the
    /// value is not a function; nothing is logged. Found functions are cached: every lookup of a path
    /// gives the same reference until it is disposed.
    /// </summary>
    /// <exception cref="LuaException">A metamethod raised during the lookup.</exception>
    public LuaFunction? GetFunction(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        if (_functionCache.TryGetValue(path, out LuaFunction? cached))
            return cached;
        IntPtr l = _l;
        int top = LuaNative.lua_gettop(l);
        PushPath(path);
        if (LuaNative.lua_type(l, -1) != LuaNative.TFunction)
        {
            LuaNative.lua_settop(l, top);
            return null;
        }
        var function = new LuaFunction(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex), path);
        _functionCache[path] = function;
        return function;
    }

    /// <summary>
    /// A new reference to the table at a dotted global path ("UpdateBeat"), or null when a step is missing
    /// or the value is not a table. Not cached: the caller disposes it.
    /// </summary>
    /// <exception cref="LuaException">A metamethod raised during the lookup.</exception>
    public LuaTable? GetTable(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        IntPtr l = _l;
        int top = LuaNative.lua_gettop(l);
        PushPath(path);
        if (LuaNative.lua_type(l, -1) != LuaNative.TTable)
        {
            LuaNative.lua_settop(l, top);
            return null;
        }
        return new LuaTable(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>Pushes the value at a dotted global path (nil when missing).</summary>
    private void PushPath(string path)
    {
        IntPtr l = _l;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _getPathRef);
        LuaNative.lua_pushvalue(l, LuaNative.GlobalsIndex);
        int parts = 0;
        foreach (Range range in path.AsSpan().Split('.'))
        {
            PushString(path.AsSpan()[range]);
            parts++;
        }
        PCall(parts + 1, 1);
    }

    /// <summary>Drops a disposed function from the path cache.</summary>
    internal void ForgetCachedFunction(LuaFunction function)
    {
        if (function.CachePath != null && _functionCache.TryGetValue(function.CachePath, out LuaFunction? f) && f == function)
            _functionCache.Remove(function.CachePath);
    }

    /// <summary>The text of a missing script's error.</summary>
    internal string MissingFileMessage(string name) =>
        $"cannot open {name}: No such file or directory" + (ScriptLoader?.FindFileError(name) ?? "");

    /// <summary>
    /// The chunk for a name: the loader's, else one of the layer's base scripts (source text); null when
    /// neither has it. <paramref name="mayBeBytecode"/> tells whether the loader vouches for bytecode.
    /// </summary>
    internal byte[]? ReadChunk(string name, out bool mayBeBytecode)
    {
        mayBeBytecode = false;
        byte[]? chunk = ScriptLoader?.ReadChunk(name, out mayBeBytecode);
        if (chunk != null)
            return chunk;
        mayBeBytecode = false;
        return BaseScripts.Read(name);
    }

    /// <summary>Compiles a chunk onto the stack.</summary>
    /// <exception cref="LuaException">The chunk does not compile; nothing is left on the stack.</exception>
    internal void LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName, bool allowBytecode)
    {
        int status = TryLoadBuffer(chunk, chunkName, allowBytecode);
        if (status != 0)
        {
            string message = ToText(-1) ?? "unknown error";
            LuaNative.lua_pop(_l, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>
    /// Compiles a chunk onto the stack, as source text only unless <paramref name="allowBytecode"/>; on
    /// failure the message is pushed instead and the status returned.
    /// </summary>
    internal int TryLoadBuffer(ReadOnlySpan<byte> chunk, string chunkName, bool allowBytecode) =>
        TryLoadBuffer(_l, chunk, chunkName, allowBytecode);

    /// <summary>As <see cref="TryLoadBuffer(ReadOnlySpan{byte}, string, bool)"/>, onto the stack of thread <paramref name="l"/>.</summary>
    internal static int TryLoadBuffer(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName, bool allowBytecode)
    {
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(chunkName.Length, 200)) + 1];
        int n = Encoding.UTF8.GetBytes(chunkName.AsSpan(0, Math.Min(chunkName.Length, 200)), name);
        name[n] = 0;
        if (!allowBytecode && chunk.Length > 0 && chunk[0] == BytecodeMark)
        {
            PushString(l, chunkName.TrimStart('@', '=') + ": " + BytecodeRefused);
            return LuaNative.ErrSyntax;
        }
        ReadOnlySpan<byte> mode = allowBytecode ? "bt\0"u8 : "t\0"u8;
        fixed (byte* p = chunk)
        fixed (byte* pn = name)
        fixed (byte* pm = mode)
            return LuaNative.luaL_loadbufferx(l, p, (nuint)chunk.Length, pn, pm);
    }

    /// <summary>The first byte of every LuaJIT bytecode chunk (ESC).</summary>
    private const byte BytecodeMark = 0x1B;

    /// <summary>Why a chunk of bytecode that no trusted loader gave was not loaded.</summary>
    internal const string BytecodeRefused = "binary chunk refused: bytecode loads only from the package's script bundles";

    /// <summary>Pops every value above <paramref name="top"/> into an array.</summary>
    internal object?[] PopResults(int top)
    {
        int count = LuaNative.lua_gettop(_l) - top;
        if (count <= 0)
            return [];
        var results = new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = ToObject(top + 1 + i);
        LuaNative.lua_settop(_l, top);
        return results;
    }

    /// <summary>Queues a registry reference for release from any thread (finalizers); released on the next use.</summary>
    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    private void ReleasePendingReferences()
    {
        while (_pendingUnrefs.TryDequeue(out int r))
            LuaNative.luaL_unref(_l, LuaNative.RegistryIndex, r);
    }

    /// <summary>The error of a failed coroutine, as text, with its traceback (the thread keeps its stack after the error).</summary>
    internal string ThreadErrorText(IntPtr thread)
    {
        IntPtr l = _l;
        int top = LuaNative.lua_gettop(l);
        try
        {
            PushHelper("threadtraceback"u8);
            LuaNative.lua_pushthread(thread);
            LuaNative.lua_xmove(thread, l, 1);
            LuaNative.lua_pushvalue(thread, -1);
            LuaNative.lua_xmove(thread, l, 1);
            PCall(2, 1);
            return ToText(-1) ?? "";
        }
        catch (LuaException e)
        {
            return e.LuaMessage;
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    private LuaException PopError(int fnIndex, int status)
    {
        IntPtr l = _l;
        LuaException error;
        if (LuaNative.lua_type(l, -1) == LuaNative.TTable)
        {
            LuaNative.lua_rawgeti(l, -1, 1);
            string message = ToText(-1) ?? "";
            LuaNative.lua_rawgeti(l, -2, 2);
            string traceback = (ToText(-1) ?? "").TrimStart('\n');
            LuaNative.lua_settop(l, -3);
            error = new LuaException(message, traceback) { Raised = new LuaTable(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex)) };
        }
        else
        {
            // The handler itself failed (out of memory, or an error inside the error handling).
            error = new LuaException(ToText(-1) ?? (status == LuaNative.ErrMem ? "not enough memory" : "error object is not a string"));
        }
        LuaNative.lua_settop(l, fnIndex - 1);
        return error;
    }
}
