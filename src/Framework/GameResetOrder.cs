namespace Framework;

/// <summary>
/// The order of the game's reset steps before a reload (<see cref="Gorsel.Engine.Core.ResetRegistry.RegisterGameStep"/>).
/// The reset event's subscribers run before all of them. Steps still to come with their areas have their
/// place reserved here: the camera manager and the animation caches before the manifest, the patcher's
/// state after the path tables.
/// </summary>
public static class GameResetOrder
{
    /// <summary>Destroying the WebSocket slots (their callbacks belong to the state about to close).</summary>
    public const int WebSockets = 50;

    /// <summary>Destroying the camera manager.</summary>
    public const int CameraManager = 100;

    /// <summary>Clearing the animation caches.</summary>
    public const int AnimationFactory = 200;

    /// <summary>Forgetting the stage's navigation mesh (and destroying one built from a model).</summary>
    public const int StageNavMesh = 210;

    /// <summary>Forgetting the bundle manifest.</summary>
    public const int Manifest = 300;

    /// <summary>Destroying the audio channels and giving back the cached clips.</summary>
    public const int AudioHub = 350;

    /// <summary>Destroying the effect pools and giving back their templates' loaders.</summary>
    public const int EffectFactory = 370;

    /// <summary>Disposing every loader, which destroys every object cloned from one (panels included).</summary>
    public const int Loaders = 400;

    /// <summary>Emptying the path tables.</summary>
    public const int PathTables = 500;

    /// <summary>Forgetting where assets come from (the next start decides it again).</summary>
    public const int AssetSource = 550;

    /// <summary>Clearing the patcher's state.</summary>
    public const int Patcher = 600;
}
