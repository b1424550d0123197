namespace Framework.UI;

/// <summary>The default UI sounds.</summary>
public static class UISoundNames
{
    /// <summary>Opening a window.</summary>
    public const string Open = "Audios/SFX/UI/ui_open.ogg";
    /// <summary>Closing a window.</summary>
    public const string Close = "Audios/SFX/UI/ui_close.ogg";
    /// <summary>Clicking a button.</summary>
    public const string Click = "Audios/SFX/UI/ui_work.ogg";
}
