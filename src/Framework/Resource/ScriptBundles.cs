using Framework.Lua;
using Gorsel.Engine.Assets;

namespace Framework.Resource;

/// <summary>
/// Loads the script bundles of this process's bitness through the loader factory into the script
/// loader: every compiled chunk of a bundle goes in under its script key. Used by the Lua host
/// when scripts come from bundles.
/// </summary>
public static class ScriptBundles
{
    /// <summary>
    /// For every file of the resolved-file table, in table order, that is a script bundle and that
    /// <paramref name="filter"/> accepts (all when null): loads it synchronously, adds its scripts
    /// (not as newest, so a key in two bundles keeps the copy of the bundle visited last) and
    /// releases the loader. Returns how many bundles were added.
    /// </summary>
    public static int AddAll(Func<string, bool>? filter = null)
    {
        var names = new List<string>();
        PathUtils.ForeachFile((name, _) =>
        {
            if (LuaModule.IsScriptBundle(name) && (filter == null || filter(name)))
                names.Add(name);
        });
        foreach (var name in names)
        {
            var loader = LoaderFactory.LoadAsset(name, LoaderMode.Sync);
            AddLuaBundle(loader.Bundle, isNewest: false);
            LoaderFactory.ReleaseLoader(loader);
        }
        return names.Count;
    }

    /// <summary>Puts every script of <paramref name="bundle"/> into the script loader; nothing for a missing bundle.</summary>
    public static void AddLuaBundle(AssetBundle? bundle, bool isNewest)
    {
        if (bundle == null)
            return;
        foreach (var asset in bundle.LoadAllAssets(typeof(TextAsset)))
        {
            if (asset is TextAsset text)
                LuaFileUtils.Instance.AddLuaFileBuffer(LuaModule.ScriptKeyOf(text.Name), text.Bytes, isNewest);
        }
    }

    /// <summary>True for the head bundles: the head scripts and the binding layer's own scripts.</summary>
    public static bool IsHeadBundle(string name) =>
        name.Contains("_headlua", StringComparison.Ordinal) || name.Contains("brisle", StringComparison.Ordinal);
}
