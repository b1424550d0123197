using Framework;
using Framework.Localization;
using Framework.Lua;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests;

/// <summary>
/// Starts the bootstrap over loose test scripts. The scripts record what the host calls in the
/// global table "calls"; <see cref="Calls"/> reads it back from the live main state.
/// </summary>
public abstract class StewardTestBase : AppTestBase
{
    protected const string RecordingInit = """
        calls = calls or {}
        function record(what) calls[#calls + 1] = what end
        function recorded() return table.concat(calls, ",") end
        function OnLuaInit(code) record("OnLuaInit(" .. code .. ")") end
        """;

    protected const string RecordingGame = """
        Game = {}
        function Game.OnGameStart() record("OnGameStart") end
        function Game.OnBackPressed() record("OnBackPressed") end
        function Game.OnGameStop() record("OnGameStop") end
        return Game
        """;

    protected string ScriptDir => Path.Combine(Root, "lua");

    protected void WriteScript(string name, string text)
    {
        string path = Path.Combine(ScriptDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Loose-file mode with the recording scripts, unless a test wrote its own.</summary>
    protected void UseLooseScripts()
    {
        LuaConst.LooseLuaDir = ScriptDir;
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        GameConfig.Initialize();
        if (!File.Exists(Path.Combine(ScriptDir, "Init.lua")))
            WriteScript("Init.lua", RecordingInit);
        if (!File.Exists(Path.Combine(ScriptDir, "Game.lua")))
            WriteScript("Game.lua", RecordingGame);
    }

    protected static Steward CreateSteward() => new SceneObject("Steward").AddComponent<Steward>();

    /// <summary>Creates the bootstrap and runs the frames the start-up chain takes to reach the game.</summary>
    protected Steward StartGame()
    {
        Steward steward = CreateSteward();
        Host.RunFrames(2);
        return steward;
    }

    protected static string Calls() => (string)LuaModule.Instance.MainState!.DoString("return recorded()")[0]!;

    protected List<string> ConversionSteps() => Messages
        .Where(m => m.StartsWith("SDK: key event conversion|", StringComparison.Ordinal))
        .Select(m => m["SDK: key event conversion|".Length..]).ToList();

    /// <summary>Puts the resource area, the translations and the UI factory back to a fresh process start.</summary>
    protected static void ResetResources()
    {
        LoaderFactory.ResetForTests();
        AssetLoader.ClearManifest();
        AssetParser.ResetForTests();
        AssetBundleUtils.ResetForTests();
        ShaderLoader.ResetCacheForTests();
        ResourceModule.ResetForTests();
        AssetLoader.ResetNamesForTests();
        AssetBundle.UnloadAllAssetBundles(true);
        LocalizationManager.Reset(null);
        UIFactory.ResetInstance(null);
        PathUtils.CreateProviders();
        // The sample's entry script counts its starts in the toolkit's runtime data, which outlives a state.
        LuaToolkit.GetRuntimeData("sample.starts", clear: true);
    }

    public override void Dispose()
    {
        LuaConst.LooseLuaDir = null!;
        base.Dispose();
    }
}
