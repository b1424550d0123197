namespace Brisle;

/// <summary>A reference to a Lua function.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference, string? cachePath = null)
        : base(state, reference)
    {
        CachePath = cachePath;
    }

    /// <summary>The global path this reference is cached under by <see cref="LuaState.GetFunction"/>, if any.</summary>
    internal string? CachePath { get; }

    private protected override void OnDisposed() => State.ForgetCachedFunction(this);
}
