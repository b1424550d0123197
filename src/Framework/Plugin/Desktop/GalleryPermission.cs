namespace Framework.Plugin.Desktop;

/// <summary>The gallery package's answer to a save request.</summary>
public enum GalleryPermission
{
    /// <summary>Saving is permitted.</summary>
    Granted = 0,

    /// <summary>The user denied it.</summary>
    Denied = 1,

    /// <summary>The user must still be asked.</summary>
    ShouldAsk = 2,
}
