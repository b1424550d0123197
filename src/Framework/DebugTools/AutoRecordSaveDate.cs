using Brisle.Binding;

namespace Framework.DebugTools;

/// <summary>One recording of UI actions; members in their serialisation order.</summary>
[LuaBind]
public sealed class AutoRecordSaveDate
{
    /// <summary>Start time, whole seconds since 1970-01-01 UTC.</summary>
    public string timestamp = "";

    /// <summary>The user id.</summary>
    public string uid = "";

    /// <summary>The server id.</summary>
    public string serverid = "";

    /// <summary>The actions in the order recorded.</summary>
    public List<ActionDate> usecase = [];
}
