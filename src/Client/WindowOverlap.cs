namespace Gorsel.Client;

/// <summary>
/// Start-up work that needs no window, begun on workers just before the window opens (150-200 ms on software GL, all
/// of it on the main thread) so that it is done when the main thread comes back: the system font faces, the script
/// state's libraries and bindings, the first registration of the template types, which loads a few hundred component
/// types (about 30 ms; registering again later costs about 1 ms), and the system's crypto library, which the first hash
/// loads and initialises (5-10 ms; file checks and the scripts' md5 hash at start).
/// </summary>
internal static class WindowOverlap
{
    private static Task? s_templates;

    /// <summary>Starts the work; main thread, before the window opens.</summary>
    public static void Begin()
    {
        Engine.UI.Fonts.FontAtlases.BeginLoadDefault();
        Framework.Lua.LuaModule.Instance.PreInit();
        s_templates = Task.Run(Framework.UI.UITemplateTypes.Register);
        _ = Task.Run(static () => System.Security.Cryptography.MD5.HashData(ReadOnlySpan<byte>.Empty));
    }

    /// <summary>
    /// Waits for the work that shares registries with the main thread (the template and shader registries are main
    /// thread only); call once the window is open, before anything else runs on the main thread. The fonts and the
    /// script state are waited for by their first user; the crypto library loads safely from any thread.
    /// </summary>
    public static void End()
    {
        Task? templates = s_templates;
        s_templates = null;
        templates?.GetAwaiter().GetResult();
    }
}
