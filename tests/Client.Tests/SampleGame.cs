using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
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
    /// Puts the package under <paramref name="root"/> and points the application at it: its own data folder, loose
    /// scripts from the content (the caller puts the variable back), no bundle mode. The sample's package is built once
    /// per test process and copied; <paramref name="content"/> names another content folder, built here.
    /// </summary>
    public static void Prepare(string root, string? content = null)
    {
        string package = Path.Combine(root, "package");
        if (content == null)
        {
            content = Content();
            SamplePackage.Plain.CopyTo(package);
        }
        else
        {
            SamplePackage.BuildFrom(content, package, Path.Combine(root, "records"));
        }
        Application.SetDataDirectory(Path.Combine(root, "data"));
        Application.PackagePath = package;
        Environment.SetEnvironmentVariable(Framework.Lua.LuaConst.LooseLuaDirVariable, Path.Combine(content, "lua"));
        GameConfig.SetABConfig(false);
        EngineLog.EchoToConsole = false;
    }

    /// <summary>A language's table of the sample's texts (raw/config/localization/), text by id.</summary>
    public static Dictionary<string, string> Texts(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Content(), "raw", "config", "localization", language)))!;

    /// <summary>The sample's text <paramref name="id"/> in <paramref name="language"/>, its fields ("%d", "%s") filled in turn.</summary>
    public static string Text(string language, int id, params object[] fields)
    {
        int next = 0;
        return Regex.Replace(Texts(language)[id.ToString(CultureInfo.InvariantCulture)], "%[ds]",
            _ => Convert.ToString(fields[next++], CultureInfo.InvariantCulture)!);
    }

    /// <summary>The language a fresh start shows: the first of the configured ones.</summary>
    public const string FirstLanguage = "chts";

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
