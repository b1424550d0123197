namespace Framework.Localization.RunTimeTool;

/// <summary>One line of the text-check record file; members in their serialisation order.</summary>
public sealed class SaveInfo
{
    public string time = "";
    public string text = "";
    public string path = "";
    public string reason = "";
    public string pos = "";
}
