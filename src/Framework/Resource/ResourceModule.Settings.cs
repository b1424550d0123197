using Framework;

namespace Framework.Resource;

// Switches of the game configuration that resource loading reads.
public sealed partial class ResourceModule
{
    // Tests switch bundle mode here without touching the stored preference.
    internal static Func<bool>? s_isLoadFromBundle;

    /// <summary>True when assets come from asset bundles (the game configuration's switch); false in development mode.</summary>
    public static bool IsLoadFromBundle => s_isLoadFromBundle?.Invoke() ?? GameConfig.IsLoadFromBundle;
}
