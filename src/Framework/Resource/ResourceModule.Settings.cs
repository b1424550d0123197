namespace Framework.Resource;

// Switches of the game configuration that resource loading reads.
public sealed partial class ResourceModule
{
    internal static Func<bool>? s_isLoadFromBundle;

    /// <summary>True when assets come from asset bundles (bundle mode); false in development mode.</summary>
    public static bool IsLoadFromBundle => s_isLoadFromBundle?.Invoke() ?? true;
}
