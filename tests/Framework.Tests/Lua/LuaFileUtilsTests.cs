/*
 * Exercises the script loader, which turns a script name into bytes from two sources: an in-memory
 * map filled through AddLuaFileBuffer, and loose files under the search folders. BeZip and the
 * development flag together decide which source is asked and in what order, so the tests build a
 * loader through NewLoader with both set, then fill one or both sources and read back. Distinct
 * texts such as "zip" and "loose" tell which source answered. The last loader made is reachable
 * through the static Instance until it is disposed.
 */
using System.Text;
using Framework;
using Framework.Lua;

namespace Gorsel.Framework.Tests.Lua;

public sealed class LuaFileUtilsTests : AppTestBase
{
    private string LooseDir => Path.Combine(Root, "loose");

    /// <summary>
    /// The flag is set before GameConfig.Initialize runs and before the loader is built, so both
    /// see the build kind under test. The search folder is registered here, which is why a later
    /// attempt to add the same pattern counts as a duplicate.
    /// </summary>
    private LuaFileUtils NewLoader(bool beZip, bool development)
    {
        Debug.isDebugBuild = development;
        GameConfig.Initialize();
        var loader = new LuaFileUtils { BeZip = beZip };
        loader.AddSearchFolder(LooseDir);
        return loader;
    }

    /// <summary>
    /// File.WriteAllText does not create folders, so a name such as "game/main.lua" needs its
    /// parent made first.
    /// </summary>
    private void WriteLoose(string name, string text)
    {
        string path = Path.Combine(LooseDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// The entry is stored as "game/main". "GAME/MAIN.LUA" finds it only if the name is lowered and
    /// the ending is dropped whatever its case.
    /// </summary>
    [Theory]
    [InlineData("Game/Main.lua")]
    [InlineData("game/main")]
    [InlineData("GAME/MAIN.LUA")]
    public void ChunkKeysAreLowerCaseWithoutEnding(string request)
    {
        LuaFileUtils loader = NewLoader(beZip: true, development: false);
        loader.AddLuaFileBuffer("game/main", "zip"u8.ToArray(), false);
        Assert.Equal("zip", Text(loader.ReadFile(request)));
    }

    [Fact]
    public void BrislePrefixIsDroppedFromKeys()
    {
        LuaFileUtils loader = NewLoader(beZip: true, development: false);
        loader.AddLuaFileBuffer("brisle/event", "e"u8.ToArray(), false);
        Assert.Equal("e", Text(loader.ReadZipFile("event")));
    }

    /// <summary>
    /// Only a newest entry followed by one that is not newest keeps the first text "a". In the
    /// other three cases the later call overwrites the key.
    /// </summary>
    [Theory]
    [InlineData(false, false, "b", "b")]
    [InlineData(false, true, "b", "b")]
    [InlineData(true, false, "b", "a")]
    [InlineData(true, true, "b", "b")]
    public void NewestEntryIsOnlyReplacedByAnotherNewest(bool firstNewest, bool secondNewest, string _, string expected)
    {
        LuaFileUtils loader = NewLoader(beZip: true, development: false);
        loader.AddLuaFileBuffer("k", "a"u8.ToArray(), firstNewest);
        loader.AddLuaFileBuffer("k", "b"u8.ToArray(), secondNewest);
        Assert.Equal(expected, Text(loader.ReadZipFile("k")));
    }

    [Fact]
    public void SearchPathsRefuseDuplicatesAndFrontGoesFirst()
    {
        LuaFileUtils loader = NewLoader(beZip: false, development: false);
        // NewLoader has already registered this folder as a "/?.lua" pattern with forward slashes,
        // so the same text is refused.
        Assert.False(loader.AddSearchPath(LooseDir.Replace('\\', '/') + "/?.lua"));
        Assert.True(loader.AddSearchPath("/front/?.lua", front: true));
        Assert.Equal("/front/?.lua", loader.SearchPaths[0]);
        // The package path begins and ends with a semicolon and lists the patterns in search
        // order, so the front entry comes before the loose folder.
        Assert.Equal(";/front/?.lua;" + LooseDir + "/?.lua;", loader.GetPackagePath());
        Assert.True(loader.RemoveSearchPath("/front/?.lua"));
        Assert.False(loader.RemoveSearchPath("/front/?.lua"));
    }

    [Fact]
    public void ReleaseBuildReadingBundlesNeverReadsLooseFiles()
    {
        WriteLoose("game/main.lua", "loose");
        LuaFileUtils loader = NewLoader(beZip: true, development: false);
        // The loose file exists, so null here shows that the disk was not used as a fallback. The
        // name resolves only once the map holds it.
        Assert.Null(loader.ReadFile("game/main"));
        loader.AddLuaFileBuffer("game/main", "zip"u8.ToArray(), false);
        Assert.Equal("zip", Text(loader.ReadFile("game/main")));
    }

    [Fact]
    public void DevelopmentBuildLetsLooseFilesShadowBundledChunks()
    {
        WriteLoose("game/main.lua", "loose");
        LuaFileUtils loader = NewLoader(beZip: true, development: true);
        loader.AddLuaFileBuffer("game/main", "zip"u8.ToArray(), false);
        // This chunk has no loose counterpart, so reading it shows the fallback from the search
        // folders to the map.
        loader.AddLuaFileBuffer("game/other", "zip other"u8.ToArray(), false);
        Assert.Equal("loose", Text(loader.ReadFile("game/main")));
        Assert.Equal("zip other", Text(loader.ReadFile("game/other")));
    }

    [Fact]
    public void ReleaseBuildWithoutBundlesReadsLooseFilesOnly()
    {
        WriteLoose("Init.lua", "init");
        // With BeZip off the map is not consulted, even for a chunk that was added to it.
        LuaFileUtils loader = NewLoader(beZip: false, development: false);
        loader.AddLuaFileBuffer("other", "zip"u8.ToArray(), false);
        Assert.Equal("init", Text(loader.ReadFile("Init.lua")));
        Assert.Null(loader.ReadFile("other"));
    }

    /// <summary>
    /// An empty name comes back empty. A rooted name comes back with ".lua" added if absent,
    /// without a look at the disk. A relative name is searched for and gives null when no folder
    /// holds it.
    /// </summary>
    [Fact]
    public void FindFileRules()
    {
        WriteLoose("ui/login.lua", "x");
        LuaFileUtils loader = NewLoader(beZip: false, development: false);
        Assert.Equal("", loader.FindFile(""));
        Assert.Equal("/abs/thing.lua", loader.FindFile("/abs/thing"));
        Assert.Equal("/abs/thing.lua", loader.FindFile("/abs/thing.lua"));
        Assert.Equal(LooseDir + "/ui/login.lua", loader.FindFile("ui/login.lua"));
        Assert.Null(loader.FindFile("ui/none"));
    }

    /// <summary>
    /// The bundle name is built from the folders of the script, joined by underscores after "lua":
    /// "ui/login/main" lies in ui/login and gives lua_ui_login.tavel3d, while "main" has no folder
    /// and gives lua.tavel3d.
    /// </summary>
    [Theory]
    [InlineData("ui/login/main", "lua_ui_login.tavel3d")]
    [InlineData("main", "lua.tavel3d")]
    [InlineData("/rooted", "lua.tavel3d")]
    public void FindFileErrorListsThePlacesSearched(string name, string bundle)
    {
        LuaFileUtils loader = NewLoader(beZip: true, development: false);
        string text = loader.FindFileError(name);
        // A rooted name is never searched for, and the "cannot open" text already names it.
        if (name.StartsWith('/'))
        {
            Assert.Equal("", text);
            return;
        }
        Assert.StartsWith($"\n\tno file '{LooseDir}/{name}.lua'", text);
        Assert.EndsWith($"\n\tno file '{name}' in {bundle}", text);
    }

    // Loose files are read from the search folders only: a name that is absolute or steps out with ".."
    // reads nothing, though the file is there.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NamesOutsideTheSearchFoldersReadNothing(bool development)
    {
        // The file is written one level above the loose folder, so it really exists at each of the
        // names tried below and null can only come from refusing the name.
        File.WriteAllText(Path.Combine(Root, "outside.lua"), "outside");
        LuaFileUtils loader = NewLoader(beZip: false, development);
        Assert.Null(loader.ReadFile("../outside"));
        Assert.Null(loader.ReadFile("../outside.lua"));
        Assert.Null(loader.ReadFile(Path.Combine(Root, "outside.lua")));
        Assert.Null(loader.ReadFile(Path.Combine(Root, "outside")));
    }

    // Only chunks of the script bundles may be bytecode; a loose file, even one that shadows a bundled
    // chunk, is source text.
    [Theory]
    [InlineData(true, "game/main", false)]
    [InlineData(true, "game/other", true)]
    [InlineData(false, "game/main", true)]
    public void OnlyBundledChunksMayBeBytecode(bool development, string name, bool mayBeBytecode)
    {
        // The loose file shadows game/main in a development build only, so the same name gives
        // false in the first case and true in the third. The name game/other exists only in the
        // map.
        WriteLoose("game/main.lua", "loose");
        LuaFileUtils loader = NewLoader(beZip: true, development);
        loader.AddLuaFileBuffer("game/main", "zip"u8.ToArray(), false);
        loader.AddLuaFileBuffer("game/other", "zip other"u8.ToArray(), false);
        Assert.NotNull(loader.ReadChunk(name, out bool trusted));
        Assert.Equal(mayBeBytecode, trusted);
    }

    [Fact]
    public void ALooseFileOfBytecodeIsRefusedAndTheStateKeepsWorking()
    {
        // The folder is made by hand because WriteLoose takes text and would encode it, while this
        // file needs exact bytes.
        Directory.CreateDirectory(LooseDir);
        File.WriteAllBytes(Path.Combine(LooseDir, "compiled.lua"), [0x1B, 0x4C, 0x4A, 0x02, 0x0A, 0xFF, 0xFF, 0x00, 0x01]);
        LuaFileUtils loader = NewLoader(beZip: false, development: true);
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        lua.ScriptLoader = loader;
        var e = Assert.Throws<Brisle.LuaException>(() => lua.DoFile("compiled"));
        Assert.Contains("bytecode loads only from the package's script bundles", e.LuaMessage);
        // A full collection followed by a fresh chunk shows that the refused load left the state
        // usable. Lua numbers arrive as doubles, hence 1.0.
        lua.CollectGarbage();
        Assert.Equal(1.0, lua.DoString("return 1")[0]);
    }

    [Fact]
    public void DisposeEmptiesTheLoaderAndTheNextUseStartsFresh()
    {
        LuaFileUtils loader = NewLoader(beZip: true, development: false);
        loader.AddLuaFileBuffer("game/main", "zip"u8.ToArray(), false);
        // The loader built with new is the shared instance, so disposing it also clears the static
        // one.
        Assert.Same(loader, LuaFileUtils.Instance);
        loader.Dispose();
        Assert.Empty(loader.ZipMap);
        Assert.Empty(loader.SearchPaths);
        // HasInstance has to be checked before Instance is touched, because reading Instance after
        // a dispose creates a new, empty loader.
        Assert.False(LuaFileUtils.HasInstance);
        Assert.Null(LuaFileUtils.Instance.ReadFile("game/main"));
    }
}
