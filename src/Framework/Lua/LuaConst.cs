using Gorsel.Engine.Core;

namespace Framework.Lua;

/// <summary>
/// The fixed script folders from which the script loader builds its search patterns. Paths are
/// computed when read, from the two application folders recorded once by <see cref="Init"/>.
/// </summary>
public static class LuaConst
{
    static LuaConst()
    {
        ResetRegistry.Register("LuaConst.Reset", Reset);
    }

    /// <summary>Environment variable naming the loose script folder of a development run.</summary>
    public const string LooseLuaDirVariable = "GORSEL_LUA_DIR";

    private static string? _looseLuaDir;

    /// <summary>False until <see cref="Init"/> has run.</summary>
    public static bool isInited { get; private set; }

    /// <summary>The application's data folder, recorded by <see cref="Init"/>.</summary>
    public static string Application_dataPath { get; private set; } = "";

    /// <summary>The application's persistent data folder, recorded by <see cref="Init"/>.</summary>
    public static string Application_persistentDataPath { get; private set; } = "";

    /// <summary>Platform folder name of the script resources.</summary>
    public const string osDir = "Android";

    /// <summary>Switch of the binding layer's debugging support; never set in this system.</summary>
    public const bool openLuaSocket = false;

    /// <summary>Switch of the binding layer's remote debugging; never set in this system.</summary>
    public const bool openZbsDebug = false;

    /// <summary>Loose script folder of the development project (not read at run time).</summary>
    public static string luaDir => Data + "/Code/.LuaCode";

    /// <summary>The binding layer's loose script folder of the development project (not read at run time).</summary>
    public static string brisleDir => Data + "/Code/.LuaCode/Brisle";

    /// <summary>Pattern for compiled loose chunks.</summary>
    public static string luaBrDirRule => Data + "/Code/.LuaBytecode/?.lua.bytes";

    /// <summary>Script folder under the persistent data folder.</summary>
    public static string luaResDir => string.Format("{0}/{1}/assets/bundleresources/Lua", Persistent, osDir);

    /// <summary>The binding layer's script folder under the persistent data folder.</summary>
    public static string brisleResDir => string.Format("{0}/{1}/assets/bundleresources/Lua/Brisle", Persistent, osDir);

    /// <summary>Folder of the remote script debugger's files.</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    /// <summary>
    /// The folder of loose script files read when scripts do not come from bundles: the variable
    /// <see cref="LooseLuaDirVariable"/> when set, else content/lua under the working folder.
    /// </summary>
    public static string LooseLuaDir
    {
        get => _looseLuaDir ??= Path.GetFullPath(Environment.GetEnvironmentVariable(LooseLuaDirVariable) is { Length: > 0 } v ? v : "content/lua");
        set => _looseLuaDir = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    private static string Data
    {
        get
        {
            Init();
            return Application_dataPath;
        }
    }

    private static string Persistent
    {
        get
        {
            Init();
            return Application_persistentDataPath;
        }
    }

    /// <summary>Records the two application folders; no effect after its first run.</summary>
    public static void Init()
    {
        if (isInited)
            return;
        isInited = true;
        Application_dataPath = Application.PackagePath.Replace('\\', '/');
        Application_persistentDataPath = Application.PersistentDataPath.Replace('\\', '/');
    }

    /// <summary>Forgets the recorded folders (tests that move the application folders).</summary>
    internal static void Reset()
    {
        isInited = false;
        _looseLuaDir = null;
        Application_dataPath = "";
        Application_persistentDataPath = "";
    }
}
