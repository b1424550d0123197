using Brisle.Binding;

namespace Framework.DebugTools;

/// <summary>One recorded UI action; members in their serialisation order.</summary>
[LuaBind]
public sealed class ActionDate
{
    /// <summary>Whole seconds since 1970-01-01 UTC, as decimal digits.</summary>
    public string action_timestamp = "";

    /// <summary>Name of the touched object.</summary>
    public string ui_name = "";

    /// <summary>Slash-separated hierarchy path of the touched object.</summary>
    public string ui_path = "";

    /// <summary>Pointer positions "[x,y]": the press, then (swipe, tap on nothing) the release.</summary>
    public List<string> focus = [];

    /// <summary>"Click", "Swipe" or "None".</summary>
    public string type = "";
}
