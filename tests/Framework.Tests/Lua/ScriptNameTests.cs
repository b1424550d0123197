/*
 * Registers the generated bindings in a bare Lua state and checks under which global paths the
 * classes appear, which are absent, and that a bound class can be created from a script. Each test
 * gets its own state, opened in the constructor and disposed at the end. The last test needs no
 * script: it checks the .NET namespaces by reflection.
 */
using Brisle;

namespace Gorsel.Framework.Tests.Lua;

/// <summary>Scripts reach the system's classes at the names the game's scripts use.</summary>
public sealed class ScriptNameTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ScriptNameTests()
    {
        // The base libraries are needed by the test scripts themselves, which use type, rawget and
        // string.gmatch.
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The path is pasted into the chunk as an expression, so a missing table on the way raises a
    /// Lua error instead of giving "nil". A static field shows the type of its value, hence
    /// "number" for threadSleepTime.
    /// </summary>
    [Theory]
    [InlineData("Framework.Tools.Threading.SyncThreadTool.threadSleepTime", "number")]
    [InlineData("Framework.Tools.Threading.SyncThreadTool.TryCleanThread", "function")]
    [InlineData("LocalizationComponent.InitComponent", "function")]
    [InlineData("LocalizationComponent.CheckLocalization", "function")]
    [InlineData("LocalizationComponent.PostProcess", "function")]
    [InlineData("Framework.Localization.LocalizationManager.New", "function")]
    [InlineData("Framework.Localization.LocalizationManager.GetTransStr", "function")]
    public void BoundClassesSitAtTheirNames(string path, string type)
    {
        Assert.Equal(type, _lua.DoString($"return type({path})")[0]);
    }

    [Theory]
    [InlineData("Framework.Threading")]
    [InlineData("Framework.Localization.LocalizationComponent")]
    [InlineData("KTabFile")]
    [InlineData("BetterList")]
    public void NothingIsLeftAtTheOldOrUnboundNames(string path)
    {
        // Walks the path one name at a time from the global table. rawget bypasses metatables, so
        // a class table's own index handler can neither answer nor raise an error. Once a step is
        // missing, v is nil and stays nil: "Framework.Threading" reaches the Framework table,
        // finds no Threading entry and returns nil.
        object?[] r = _lua.DoString($@"
            local v = _G
            for part in string.gmatch('{path}', '[^.]+') do
                v = type(v) == 'table' and rawget(v, part) or nil
            end
            return v");
        Assert.Null(r[0]);
    }

    [Fact]
    public void AScriptCreatesALocalizationManagerOfItsOwn()
    {
        // The localization fixture has to be in place before the script touches the manager, and
        // it is released when the test ends.
        using var f = new Localization.LocalizationFixture();
        object?[] r = _lua.DoString(@"
            local M = Framework.Localization.LocalizationManager
            local own = M.New()
            return own ~= M.Instance, own.defaultLanguage, #own.languageList, #M.kLuaResFile");
        // The values follow the order of the script's return: the new object is not the shared
        // Instance, its default language is "chts", its language list has 3 entries, and
        // kLuaResFile has length 12. Lengths arrive as doubles.
        Assert.Equal([true, "chts", 3.0, 12.0], r);
    }

    // Classes the system keeps out of the scripts still live where their callers expect them.
    [Theory]
    [InlineData(typeof(KTabFile), null)]
    [InlineData(typeof(KTabFileDef), null)]
    [InlineData(typeof(BetterList<int>), null)]
    [InlineData(typeof(MultiKeyDictionary<int, int, int>), null)]
    [InlineData(typeof(ReadOnlyDictionary<int, int>), null)]
    [InlineData(typeof(LocalizationComponent), null)]
    [InlineData(typeof(LocalizationText), null)]
    [InlineData(typeof(global::Framework.Tools.Pair<int, int>), "Framework.Tools")]
    [InlineData(typeof(global::Framework.Plugin.Pattern.MonoSingleton<>), "Framework.Plugin.Pattern")]
    [InlineData(typeof(global::Framework.Plugin.Pattern.NonMonoSingleton<>), "Framework.Plugin.Pattern")]
    [InlineData(typeof(global::Framework.Tools.Threading.SyncThreadTool), "Framework.Tools.Threading")]
    [InlineData(typeof(global::Framework.Tools.Threading.CustomSynchronizationContext), "Framework.Tools.Threading")]
    public void ClassesLiveInTheirNamespaces(Type type, string? ns)
    {
        // Type.Namespace is null for a type in the global namespace, which is what the null rows
        // expect. Generic types report the same namespace open or closed, so the type arguments
        // chosen above do not matter.
        Assert.Equal(ns, type.Namespace);
    }
}
