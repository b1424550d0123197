using System.Numerics;
using Gorsel.Engine.Core;

namespace Framework.AR;

/// <summary>
/// Knows the scene's current AR handler (the most recently enabled one) and answers for it: whether AR is
/// usable, and world points on the AR plane under the current touch or a screen point; (0, 0, 0) and false
/// without a handler. Main thread.
/// </summary>
public static class GameARManager
{
    static GameARManager()
    {
        ResetRegistry.Register("GameARManager.arHandler", () => arHandler = null);
    }

    private static SceneARBaseHandler? arHandler;

    /// <summary>The linked handler, or null.</summary>
    public static SceneARBaseHandler? Handler => arHandler;

    /// <summary>Links <paramref name="handler"/>.</summary>
    public static void LinkArHandler(SceneARBaseHandler? handler) => arHandler = handler;

    /// <summary>Unlinks <paramref name="handler"/> when it is the linked one.</summary>
    public static void UnLinkArHandler(SceneARBaseHandler? handler)
    {
        if (ReferenceEquals(arHandler, handler))
            arHandler = null;
    }

    /// <summary>Whether a handler is linked and valid.</summary>
    public static bool IsAvailable() => arHandler != null && arHandler.IsValid();

    /// <summary>The world point under the current touch, or (0, 0, 0).</summary>
    public static Vector3 GetCurTouchPos() => arHandler?.GetCurTouchPos() ?? Vector3.Zero;

    /// <summary>The world point under a screen point in pixels, or (0, 0, 0).</summary>
    public static Vector3 GetPosByScreenPos(float pixelX, float pixelY) => arHandler?.GetPosByScreenPos(pixelX, pixelY) ?? Vector3.Zero;
}
