using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.Device;

/// <summary>
/// The screen notch as a fraction of the screen width: computed from the engine's safe area, or asked of the
/// native notch queries, whose answer comes back once to a script function (never on a desktop). Main thread;
/// native answers arrive on any thread and are posted to it.
/// </summary>
[LuaBind]
public static class ScreenUtils
{
    static ScreenUtils()
    {
        ResetRegistry.Register("ScreenUtils.ResetStatics", ResetStatics);
    }

    private static readonly NativeRequest notchCallback = new("ScreenUtils");
    private static INativeDeviceQueries s_queries = new DesktopDeviceQueries();

    /// <summary>The platform's queries (a desktop stand-in that never answers unless replaced).</summary>
    [LuaIgnore]
    public static INativeDeviceQueries NativeQueries
    {
        get => s_queries;
        set => s_queries = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The larger of the safe area's left and right insets, as a fraction of the screen width (0 without a screen).</summary>
    public static float GetEngineNotch()
    {
        float width = GameHost.Current?.Device.Width ?? 0;
        if (width <= 0f)
            return 0f;
        Rect area = EngineInput.SafeArea;
        float left = area.X / width;
        return MathF.Max(left, 1f - left - area.Width / width);
    }

    /// <summary>Asks the full-screen notch height; <paramref name="callback"/> gets it once as a fraction of the screen width.</summary>
    public static void GetNativeNotchFullScreen(LuaFunction? callback) => Ask(callback, s_queries.GetNotchHeightFullScreen);

    /// <summary>Asks the notch height under a translucent status bar; <paramref name="callback"/> gets it once as a fraction of the screen width.</summary>
    public static void GetNativeNotchTranslucent(LuaFunction? callback) => Ask(callback, s_queries.GetNotchHeightTranslucent);

    private static void Ask(LuaFunction? callback, Action<Action<int>> query)
    {
        // The width is taken here, on the main thread, for the answer that may come on another.
        float width = Math.Max(1, GameHost.Current?.Device.Width ?? 1);
        Action<double> answer = notchCallback.Begin(callback);
        query(pixels => answer(pixels / width));
    }

    private static void ResetStatics()
    {
        notchCallback.Clear();
        s_queries = new DesktopDeviceQueries();
    }
}
