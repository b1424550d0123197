using Framework;
using Gorsel.Engine.Core;
using Gorsel.Engine.UI;
using Gorsel.Tests;

namespace Gorsel.Client.Tests;

/// <summary>The sample game of the repository, built and started inside the test process.</summary>
internal static class SampleGame
{
    /// <summary>The repository's content folder, found above the test binaries.</summary>
    public static string Content() => SamplePackage.Content();

    /// <summary>
    /// Copies the package (built once per test process) under <paramref name="root"/> and points the application at it: its own
    /// data folder, loose scripts from the content (the caller puts the variable back), no bundle mode.
    /// </summary>
    public static void Prepare(string root)
    {
        string content = Content();
        string package = Path.Combine(root, "package");
        SamplePackage.Plain.CopyTo(package);
        Application.SetDataDirectory(Path.Combine(root, "data"));
        Application.PackagePath = package;
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, Path.Combine(content, "lua"));
        GameConfig.SetABConfig(false);
        EngineLog.EchoToConsole = false;
    }

    /// <summary>Closes the scripts and releases every loader, bundle and UI state of the run (before its host goes).</summary>
    public static void Unload()
    {
        if (Framework.Lua.LuaModule.HasInstance)
            Framework.Lua.LuaModule.Instance.Close();
        Framework.Resource.LoaderFactory.Instance.DisposeAllLoaders(true);
        Gorsel.Engine.Assets.AssetBundle.UnloadAllAssetBundles(true);
        UISystem.Reset();
    }
}
