using Brisle;

namespace Framework.Plugin;

/// <summary>The agents' script event callbacks: storing one and calling it with (event type, result code, texts...).</summary>
internal static class PluginEvents
{
    /// <summary>Stores <paramref name="callback"/>, releasing the one stored before when <paramref name="releaseOld"/>.</summary>
    public static void Store(ref LuaFunction? stored, LuaFunction? callback, bool releaseOld)
    {
        if (releaseOld && stored is not null && !ReferenceEquals(stored, callback))
            stored.Dispose();
        stored = callback;
    }

    /// <summary>
    /// Calls the stored function once with the event type and result code as integers, then the texts;
    /// nothing when none is stored (or its script state is gone). An error of the function reaches the
    /// caller, which is the script operation that raised the event.
    /// </summary>
    public static void Send(LuaFunction? callback, int eventType, int ret, params string?[] texts)
    {
        if (callback is null || callback.IsDisposed)
            return;
        var args = new object?[texts.Length + 2];
        args[0] = eventType;
        args[1] = ret;
        Array.Copy(texts, 0, args, 2, texts.Length);
        ScriptCall.CallInCall(callback, args);
    }
}
