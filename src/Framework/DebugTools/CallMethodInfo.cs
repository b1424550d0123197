namespace Framework.DebugTools;

/// <summary>One function's script-to-native calls within a frame.</summary>
public sealed class CallMethodInfo
{
    /// <summary>The called function's name.</summary>
    public string FuncName = "";

    /// <summary>Calls in the frame.</summary>
    public int ByCallCount;

    /// <summary>Per-frame entries; the counter itself never fills them.</summary>
    public List<CallInfoPerMethod> ByCallIndex = [];
}
