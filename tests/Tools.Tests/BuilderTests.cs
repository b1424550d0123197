/*
 * Checks the bundle builder from end to end: a test starts from the fixture's sample content, adds
 * or changes source files, runs a real build, then inspects the package on disk or loads its
 * bundles back through the engine. Expected names and counts rest on exactly what WithSample
 * writes, so a file added to the sample changes several tests here. Rejection tests expect a
 * BuildException whose message names the offending file. Paths in listings and in most messages
 * are compared after turning backslashes into slashes, so the same expectations hold on Windows
 * and elsewhere.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

public sealed class BuilderTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test and each theory row, so each starts
    /// with its own unbuilt copy of the sample and Dispose removes it afterwards.
    /// </summary>
    private readonly ContentFixture _fx = new ContentFixture().WithSample();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void PackageTreeHoldsBundlesRawFilesAndListings()
    {
        var result = _fx.Build();

        // The list is exact and in ordinal order, so an extra output fails as surely as a missing
        // one. The raw/ prefix is dropped from config/table.txt, the eng variant becomes a suffix
        // after .k, and "windows" is the manifest bundle that the fixture's Manifest method reads.
        Assert.Equal(
            ["bundle_pack_info.txt", "config/table.txt", "materials/gray.mat.k", "package_version", "patch_info", "patch_version",
             "res/shaders/shaderbundle.k", "ui/atlas/common.png.k", "ui/icons/hero.png.k", "ui/icons/hero.png.k.eng",
             "ui/panels/login.prefab.k", "windows"],
            Directory.EnumerateFiles(_fx.BundleDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(_fx.BundleDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        // Counts content bundles only: material, shader group, atlas, icon, the icon's eng variant
        // and prefab. The manifest, the listings and the raw table are not among them.
        Assert.Equal(6, result.Built.Count);
        Assert.Equal("::res/shaders/shaderbundle.k\nres/shaders/ui_default.shader\n", File.ReadAllText(Path.Combine(_fx.BundleDir, "bundle_pack_info.txt")));
        Assert.Equal("id\tname\t\nint\tstring\t\n1\tsword\t\n", File.ReadAllText(Path.Combine(_fx.BundleDir, "config/table.txt")));
    }

    [Theory]
    [InlineData(1, 22050, null)]
    [InlineData(3, 22050, "1 or 2 channels")]
    [InlineData(1, 4000, "sample rates")]
    public void AudioIsCheckedAgainstWhatThePlayerTakes(int channels, int rate, string? problem)
    {
        // Writes a minimal 16-bit PCM WAV by hand: a 44-byte header, then four silent sample
        // frames. For one channel data is 1 * 2 * 4 = 8 bytes and the RIFF size is 36 + 8 = 44,
        // which leaves out the first eight bytes of the file. The sizes agree with each other in
        // every row, so a rejection comes from the channel count or the rate and not from a
        // malformed file.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int data = channels * 2 * 4;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        _fx.Put("sound/hit.wav", ms.ToArray());

        if (problem is null)
        {
            _fx.Build();
            Assert.True(File.Exists(Path.Combine(_fx.BundleDir, "sound/hit.wav.k")));
            return;
        }
        var ex = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("sound/hit.wav", ex.Message.Replace('\\', '/'));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void ContentReadmeIsNotPackaged()
    {
        _fx.Put("README.md", "# notes");
        _fx.Put("ui/README.md", "# not the folder's own");

        // The README in ui/ must fail the build, while the one at the content root is skipped
        // without an error. Deleting the nested one and building again in the same folders shows
        // that it alone was the cause.
        Assert.Throws<BuildException>(() => _fx.Build());
        File.Delete(Path.Combine(_fx.Content, "ui/README.md"));
        _fx.Build();

        Assert.Empty(Directory.EnumerateFiles(_fx.Out, "*readme*", new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive }));
    }

    [Fact]
    public void PatchInfoListsEveryOtherFileWithItsMd5AndSize()
    {
        _fx.Build();
        string text = File.ReadAllText(Path.Combine(_fx.BundleDir, "patch_info"));
        // Entries have the form name, MD5, size, and the text ends in a double bar. Dropping the
        // empty pieces leaves a flat list in steps of three, so fields[i] is a path, i + 1 its
        // hash and i + 2 its length in bytes.
        var fields = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith("||", text);
        Assert.Equal(0, fields.Length % 3);
        var names = new List<string>();
        for (int i = 0; i < fields.Length; i += 3)
        {
            string path = Path.Combine(_fx.BundleDir, fields[i]);
            Assert.Equal(FileWrites.Md5File(path), fields[i + 1]);
            Assert.Equal(new FileInfo(path).Length.ToString(), fields[i + 2]);
            names.Add(fields[i]);
        }
        Assert.Contains("package_version", names);
        Assert.DoesNotContain("patch_info", names);
        // The package tree holds 12 files; patch_info cannot list itself, which leaves 11.
        Assert.Equal(11, names.Count);
    }

    [Fact]
    public void VersionTableIsATabTableWithTheResourceVersion()
    {
        // Replaces the version file before the build. The two numbers come out as columns of
        // patch_version and, engine first, as the "7.42-" prefix of package_version; download has
        // no source value here and stays an empty cell.
        _fx.Put("version.txt", "rvn=42\nengineRvn=7\n");
        _fx.Build();
        var table = TabTable.Parse(File.ReadAllText(Path.Combine(_fx.BundleDir, "patch_version")))!;
        Assert.Equal("42", table.Get(table.Rows[0], "rvn"));
        Assert.Equal("7", table.Get(table.Rows[0], "engineRvn"));
        Assert.Equal("", table.Get(table.Rows[0], "download"));
        Assert.StartsWith("7.42-", File.ReadAllText(Path.Combine(_fx.BundleDir, "package_version")));
    }

    [Fact]
    public void BuiltAssetsLoadBackThroughTheEngine()
    {
        _fx.Build();

        var icon = _fx.Open("ui/icons/hero.png.k");
        var tex = icon.LoadAsset<Texture2D>("hero.png")!;
        Assert.Equal((8, 8, TextureFormat.RGBA32), (tex.Width, tex.Height, tex.Format));
        // By the fixture's pixel formula, (3, 5) is (200, 40 + 60, 30 + 100) = (200, 100, 130).
        // Using different x and y catches a flipped or transposed image, which a pixel on the
        // diagonal could hide.
        Assert.Equal(Color.FromBytes(200, 40 + 20 * 3, 30 + 20 * 5), tex.GetPixel(3, 5));
        // The icon has no .sprites file, so the same asset name also yields one sprite that covers
        // the whole 8x8 image and is named without the extension. The atlas below has such a file
        // and yields its listed sprites in order.
        var whole = icon.LoadAsset<Sprite>("hero.png")!;
        Assert.Equal(("hero", new Rect(0, 0, 8, 8)), (whole.Name, whole.Rect));

        var atlas = _fx.Open("ui/atlas/common.png.k");
        var sprites = atlas.LoadAssetWithSubAssets("common.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        Assert.Equal(new Vector4(1, 1, 1, 1), sprites[1].Border);

        var shaders = _fx.Open("res/shaders/shaderbundle.k");
        var shader = shaders.LoadAsset<Shader>("ui_default.shader")!;
        Assert.Equal("GorselShader/UI/Default", shader.Name);
        Assert.Same(shader, Shader.Find("GorselShader/UI/Default"));
        Assert.Equal((3000, false, BlendFactor.SrcAlpha), (shader.RenderQueue, shader.RenderState.ZWrite, shader.RenderState.SrcBlend));
        // The sample's fragment source contains no such define, so it can only appear because the
        // variant was requested with that keyword.
        Assert.Contains("#define UI_GRAY 1", shader.GetVariant(["UI_GRAY"]).FragmentSource);

        // The icon and shader bundles are already open here. Assert.Same then demands that the
        // material refers to those very objects, not to equal copies.
        var mat = _fx.Open("materials/gray.mat.k").LoadAsset<Material>("gray.mat")!;
        Assert.Same(shader, mat.Shader);
        Assert.True(mat.IsKeywordEnabled("UI_GRAY"));
        Assert.Same(tex, mat.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 2), mat.GetTextureScale("_MainTex"));
        // gray.mat sets no colour, so this value is the default declared by the shader's _Color
        // property.
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_Color"));
    }

    [Fact]
    public void ManifestListsDependenciesVariantsAndHashes()
    {
        _fx.Build();
        var m = _fx.Manifest();

        Assert.Equal(["ui/atlas/common.png.k"], m.GetDirectDependencies("ui/panels/login.prefab.k"));
        // Only the texture's bundle is listed, although the material's shader lives in the shader
        // bundle. Code that loads this material through the manifest must open the shader bundle
        // itself.
        Assert.Equal(["ui/icons/hero.png.k"], m.GetDirectDependencies("materials/gray.mat.k"));
        Assert.Equal(["ui/icons/hero.png.k.eng"], m.GetAllAssetBundlesWithVariant());
        Assert.Contains("res/shaders/shaderbundle.k", m.GetAllAssetBundles());
        Assert.Equal(FileWrites.Md5File(Path.Combine(_fx.BundleDir, "ui/atlas/common.png.k")), m.GetAssetBundleHash("ui/atlas/common.png.k"));
        Assert.Empty(m.GetDirectDependencies("nope.k"));
    }

    [Fact]
    public void BundlesAreWrittenAtTheirNameDerivedOffset()
    {
        _fx.Build();
        string path = Path.Combine(_fx.BundleDir, "ui/icons/hero.png.k");
        Assert.NotNull(AssetBundle.LoadFromFile(path, BundleOffset.For("ui/icons/hero.png.k")));
        // The same file must fail to open at offset 0 and at 16 bytes past the right place, so a
        // loader that ignored or searched for the offset would not pass.
        Assert.Null(AssetBundle.LoadFromFile(path, 0));
        Assert.Null(AssetBundle.LoadFromFile(path, BundleOffset.For("ui/icons/hero.png.k") + 16));
    }

    [Fact]
    public void UnchangedInputsAreNotRebuilt()
    {
        _fx.Build();
        string icon = Path.Combine(_fx.BundleDir, "ui/icons/hero.png.k");
        var stamp = File.GetLastWriteTimeUtc(icon);
        // Moving the timestamp back an hour makes a rewrite visible even if both builds run within
        // the clock's resolution: a rewritten file would carry the current time.
        File.SetLastWriteTimeUtc(icon, stamp.AddHours(-1));

        var second = _fx.Build();
        Assert.Empty(second.Built);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(icon));

        // Only the sprite list changes, not the image, and that must be enough to rebuild the
        // atlas. The login prefab refers to the atlas, yet its bundle is not rebuilt.
        _fx.Put("ui/atlas/common.png.sprites", """{"sprites":[{"name":"a","rect":[0,0,2,2]}]}""");
        var third = _fx.Build();
        Assert.Equal(["ui/atlas/common.png.k"], third.Built);
    }

    [Fact]
    public void ADeletedOrDamagedOutputIsBuiltAgainAndStaleFilesGo()
    {
        _fx.Build();
        File.Delete(Path.Combine(_fx.BundleDir, "ui/icons/hero.png.k"));
        // One appended byte stands for damage: the source is unchanged, so the builder must look
        // at the output as well to notice it. The deleted prefab source tests the opposite case,
        // where an output without a source has to disappear.
        File.AppendAllText(Path.Combine(_fx.BundleDir, "materials/gray.mat.k"), "x");
        File.Delete(Path.Combine(_fx.Content, "ui/panels/login.prefab"));

        var again = _fx.Build();

        Assert.Equal(["materials/gray.mat.k", "ui/icons/hero.png.k"], again.Built.Order(StringComparer.Ordinal));
        Assert.False(File.Exists(Path.Combine(_fx.BundleDir, "ui/panels/login.prefab.k")));
        Assert.NotNull(_fx.Open("materials/gray.mat.k"));
    }

    [Fact]
    public void BuildRecordsKeepEachSourcesHistory()
    {
        _fx.Build();
        // A trailing zero after the PNG data changes the file's hash while the image still
        // decodes, so the second build records a change instead of failing.
        _fx.Put("ui/icons/hero.png", ContentFixture.Png.Concat(new byte[] { 0 }).ToArray());
        _fx.Build();

        string log = Path.Combine(_fx.Root, "records", "Windows", "ArtBuildResource.log");
        var table = TabTable.Parse(File.ReadAllText(log))!;
        // Rows for one source run from newest to oldest, so ChangeCount reads 2, then 1. The
        // newest row's path starts with "[[", which is stripped here so that both rows match the
        // plain path.
        var rows = table.Rows.Where(r => r[0].Replace("[[", "") == "ui/icons/hero.png").ToList();
        Assert.Equal(2, rows.Count);
        Assert.StartsWith("[[", rows[0][0]);
        Assert.Equal(["2", "1"], rows.Select(r => table.Get(r, "ChangeCount")));
        Assert.Equal(FileWrites.Md5File(Path.Combine(_fx.Content, "ui/icons/hero.png")), table.Get(rows[0], "AssetMD5"));
        // No svn here: the revision is 0, and the definitions row is empty.
        Assert.Equal("0", table.Get(rows[0], "LastChangedRevision"));
        Assert.All(table.Definitions, d => Assert.Equal("", d));
        var history = Directory.GetFiles(Path.Combine(_fx.Root, "records", "Windows", "History"));
        Assert.NotEmpty(history);
    }

    /// <summary>
    /// Each row gives a content path, the text to put there and the part of the message that must
    /// name the culprit. A ":2" suffix is a line number counted from 1. Two texts are markers
    /// handled by the test: "png" stands for the fixture's image, and a "_dup" ending asks for a
    /// second hero.png. The .sprites rows expect only the image's path, which also matches a
    /// message naming the .sprites file.
    /// </summary>
    public static TheoryData<string, string, string> Rejections => new()
    {
        { "ui/Hero.png", "png", "content/ui/Hero.png" },
        { "bundle_groups.txt", "::ui/all.k\nui/icons/\nui/atlas/\n_dup", "" },
        { "bundle_groups.txt", "::ui/all.k\n../outside.png\n", "bundle_groups.txt:2" },
        { "bundle_groups.txt", "::UI/All.k\nui/icons/hero.png\n", "bundle_groups.txt:1" },
        { "ui/bad.prefab", """{"children":[{"sprite":{"$asset":"../../etc/passwd"}}]}""", "ui/bad.prefab" },
        { "ui/bad.mat", """{"textures":{"_MainTex":{"$asset":"ui/missing.png"}}}""", "ui/bad.mat" },
        { "ui/broken.png", "not a png", "ui/broken.png" },
        { "res/shaders/bad.shader", "shader X\nwobble 3\n--- vertex\n--- fragment\n", "bad.shader:2" },
        { "ui/icons/hero.png.sprites", "[]", "ui/icons/hero.png" },
        { "ui/icons/hero.png.sprites", "5", "ui/icons/hero.png" },
        { "ui/icons/hero.png.sprites", """{"sprites":5}""", "ui/icons/hero.png" },
        { "scenes/bad.probes", """{"positions": [[0, 0, 0]], "sh": []}""", "scenes/bad.probes" },
        { "ui/icons/hero.png.sprites", """{"sprites":[7]}""", "ui/icons/hero.png" },
        { "ui/icons/hero.png.sprites", """{"sprites":[{"name":"a","rect":{"x":1}}]}""", "ui/icons/hero.png" },
        { "ui/untyped.asset", """{"datas":[]}""", "ui/untyped.asset" },
        { "ui/broken.asset", "{ not json", "ui/broken.asset" },
        { "audio/bad.mixer", """{"groups": [{"name": "Music", "parent": "Master"}]}""", "audio/bad.mixer" },
        { "audio/loud.mixer", """{"groups": [{"name": "Master", "volume": 3}]}""", "audio/loud.mixer" },
        { "timelines/bad.timeline", """{"tracks": [{"clips": [{"type": "GlobalSpeedTrack", "start": 0, "duration": 1, "fields": {"Eff": {"$key": "aura"}}}]}]}""", "timelines/bad.timeline" },
        { "timelines/empty.timeline", """{"tracks": [{"clips": [{"start": 0, "duration": 1}]}]}""", "timelines/empty.timeline" },
    };

    [Fact]
    public void MixersAndTimelinesBecomeEntriesOfTheirKinds()
    {
        _fx.Put("audio/main.mixer", """{"groups": [{"name": "Master"}], "exposed": [{"name": "V", "group": "Master"}]}"""u8.ToArray());
        _fx.Put("timelines/intro.timeline", """{"tracks": [{"clips": [{"type": "GlobalSpeedTrack", "start": 0, "duration": 1, "fields": {"Speed": 0.5}}]}]}"""u8.ToArray());
        _fx.Build();

        // Single fails on no match as well as on two, so this checks that the source gives exactly
        // one entry of that name, along with its kind.
        Assert.Equal(Gorsel.Engine.Assets.Bundles.AssetKind.AudioMixer, Assert.Single(_fx.Open("audio/main.mixer.k").Entries, e => e.Name == "main.mixer").Kind);
        Assert.Equal(Gorsel.Engine.Assets.Bundles.AssetKind.Timeline, Assert.Single(_fx.Open("timelines/intro.timeline.k").Entries, e => e.Name == "intro.timeline").Kind);
    }

    [Fact]
    public void LightProbesAndLightMapsBecomeEntriesThatLoadBack()
    {
        // One position needs one row of 27 values. The probes row among the rejections has one
        // position and no row at all, and fails.
        string sh = string.Join(", ", Enumerable.Repeat("0.25", 27));
        _fx.Put("scenes/pieces/garden.probes", System.Text.Encoding.UTF8.GetBytes($$"""{"positions": [[0, 1, 0]], "sh": [[{{sh}}]]}"""));
        _fx.Put("scenes/pieces/garden_lightmap.png", ContentFixture.Png);
        _fx.Build();

        var probes = _fx.Open("scenes/pieces/garden.probes.k");
        Assert.Equal(Gorsel.Engine.Assets.Bundles.AssetKind.LightProbes, Assert.Single(probes.Entries, e => e.Name == "garden.probes").Kind);
        Assert.Equal(Gorsel.Engine.Assets.Bundles.AssetKind.Texture, Assert.Single(_fx.Open("scenes/pieces/garden_lightmap.png.k").Entries, e => e.Name == "garden_lightmap.png").Kind);
    }

    [Fact]
    public void ADataAssetBecomesASerializedEntryOfItsType()
    {
        // The line comment ahead of the JSON is deliberate: the source must be accepted with it.
        // The top-level type is needed too, as the ui/untyped.asset rejection shows.
        _fx.Put("ui/table.asset", "// a table\n{\"type\": \"SomeTable\", \"rows\": [1, 2]}"u8.ToArray());
        _fx.Build();

        var entry = Assert.Single(_fx.Open("ui/table.asset.k").Entries, e => e.Name == "table.asset");
        Assert.Equal(Gorsel.Engine.Assets.Bundles.AssetKind.Serialized, entry.Kind);
    }

    [Theory]
    [MemberData(nameof(Rejections))]
    public void BadContentIsRejectedNamingTheFile(string rel, string text, string named)
    {
        if (text.EndsWith("_dup"))
        {
            // Two files called hero.png in one group.
            _fx.Put("ui/atlas/hero.png", ContentFixture.Png);
            // Cuts the four-character marker so that the builder sees a valid group file. The
            // group then takes in ui/icons/ and ui/atlas/, both holding a hero.png, and the
            // message must name that file.
            text = text[..^4];
            named = "hero.png";
        }
        _fx.Put(rel, text == "png" ? ContentFixture.Png : System.Text.Encoding.UTF8.GetBytes(text));

        var ex = Assert.Throws<BuildException>(() => _fx.Build());

        Assert.Contains(named, ex.Message.Replace('\\', '/'));
    }

    [Fact]
    public void ACutJpegFailsTheBuildNamingItInsteadOfHanging()
    {
        // The header announces a 16-byte segment, but the file ends right after the length field.
        // The build runs on a task so that a decoder waiting for the rest fails the test after 60
        // seconds instead of blocking the whole run.
        _fx.Put("ui/cut.jpg", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 });
        var build = Task.Run(() => Assert.Throws<BuildException>(() => _fx.Build()));
        Assert.True(build.Wait(TimeSpan.FromSeconds(60)), "the build did not return");
        Assert.Contains("ui/cut.jpg", build.Result.Message.Replace('\\', '/'));
    }

    [Fact]
    public void ALinkOutOfTheContentFolderIsRejected()
    {
        // The target lies beside the content folder, inside the fixture's root, so it is outside
        // for the builder but still removed by Dispose. On Windows, creating the link needs
        // developer mode or elevated rights.
        string outside = Path.Combine(_fx.Root, "secret.txt");
        File.WriteAllText(outside, "x");
        File.CreateSymbolicLink(Path.Combine(_fx.Content, "ui", "leak.txt"), outside);
        var ex = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("leak.txt", ex.Message);
        Assert.Contains("outside the content folder", ex.Message);
    }

    [Fact]
    public void ScriptsBecomeBytecodeInScriptBundles()
    {
        _fx.Put("lua/Game/Main.lua", "return { answer = 42 }\n");
        _fx.Put("lua/boot.lua", "print('hi')\n");
        _fx.Build();

        // The folder below lua/ picks the bundle: Game/Main.lua goes to lua_game, while boot.lua,
        // directly in lua/, goes to lua. Asset names are lower-cased and gain a .bytes ending.
        var game = _fx.Open("lua64/lua_game.luabundle.k");
        var chunk = game.LoadAsset<TextAsset>("assets/bundleresources/lua64/game/main.lua.bytes")!;
        // Escape, L, J is the signature of LuaJIT bytecode, so plain source text packed by mistake
        // would fail here.
        Assert.Equal(new byte[] { 0x1B, (byte)'L', (byte)'J' }, chunk.Bytes[..3]);
        Assert.Equal(["assets/bundleresources/lua64/boot.lua.bytes"], _fx.Open("lua64/lua.luabundle.k").GetAllAssetNames());
    }

    [Fact]
    public void AScriptThatDoesNotCompileNamesItsFile()
    {
        _fx.Put("lua/broken.lua", "local x = = 1\n");
        var ex = Assert.Throws<BuildException>(() => _fx.Build());
        // Slashes are not normalised here, so the message itself must use forward slashes on every
        // platform.
        Assert.Contains("lua/broken.lua", ex.Message);
    }
}
