/*
 * Builds the table of fuzz targets, pairing seed makers with functions that parse one input and
 * return a short text naming the outcome. Asset payloads go through their decoder first and then,
 * wrapped by AsAsset into a fresh bundle, through LoadBundle, which compares what the asset layer
 * logs with what it may report. A documented failure becomes part of the returned text, while an
 * exception that escapes is what FuzzRunner records as a finding. The error list, scratch folder
 * and Lua state are static and reused from input to input, so the targets are written to run one
 * input at a time.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Patch;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Compression;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Fonts.FreeType;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// Every parser of outside bytes, as a fuzz target: the bundle reader with the whole asset layer behind it,
/// each asset decoder (directly and inside a bundle entry), the builder's source formats, and the text
/// formats the patch and resource code read. Each target states its documented failures; anything else is a fault.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Guards s_assetErrors: LoadBundle also loads asynchronously, so a message may arrive on
    /// another thread while the list is cleared or copied.
    /// </summary>
    private static readonly Lock s_logLock = new();
    /// <summary>
    /// Errors logged since LoadBundle last cleared the list. It belongs to the process and not to
    /// one bundle, so two loads running at once would mix their errors.
    /// </summary>
    private static readonly List<string> s_assetErrors = [];
    /// <summary>
    /// Null until Scratch() first makes the folder; targets whose parser wants a path overwrite
    /// their files in it.
    /// </summary>
    private static string? s_scratch;
    /// <summary>
    /// Created by the first LuaChunk call and kept for later inputs, so damage from one chunk can
    /// still surface afterwards.
    /// </summary>
    private static Brisle.LuaState? s_lua;

    /// <summary>Every target, in a stable order.</summary>
    public static IReadOnlyList<FuzzTarget> All { get; } = Create();

    /// <summary>The target of that name.</summary>
    public static FuzzTarget Get(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}' (targets: {string.Join(", ", All.Select(t => t.Name))})");

    /// <summary>
    /// Runs once, as the initializer of All, so the log handler is subscribed a single time;
    /// calling it again would record each error twice. The seed makers are only stored here and do
    /// their work when a caller passes them the repository root.
    /// </summary>
    private static List<FuzzTarget> Create()
    {
        EngineLog.EchoToConsole = false;
        AssetLog.Message += static (level, text) =>
        {
            if (level == "error")
            {
                lock (s_logLock)
                    s_assetErrors.Add(text);
            }
        };
        // Get returns the first match, so a second entry with the same name could not be reached
        // by it.
        return
        [
            new("bundle", SeedCorpus.Bundles, LoadBundle, IsBundle: true),
            new("template", r => SeedCorpus.Files(r, ".prefab"), input => AsAsset(input, AssetKind.Template, () =>
                Documented(() => TemplateDocument.ParseTemplate(input, "fuzz.prefab", "fuzz").Dispose()))),
            new("scene", r => SeedCorpus.Files(r, ".scene"), SceneTarget),
            new("material", r => SeedCorpus.Files(r, ".mat"), input => AsAsset(input, AssetKind.Material, () =>
                Documented(() => MaterialCodec.Decode(input, "m", "fuzz.mat")))),
            new("serialized-material", r => SeedCorpus.Files(r, ".smat"), input => AsAsset(input, AssetKind.SerializedMaterial, () =>
                Documented(() => SerializeMaterialCodec.Decode(input, "m", "fuzz.smat")))),
            new("shader", ShaderPayloads, input => AsAsset(input, AssetKind.Shader, () =>
                Documented(() => ShaderCodec.Decode(input, "fuzz.shader")))),
            new("shader-source", r => SeedCorpus.Files(r, ".shader"), ShaderSourceText),
            new("animation", _ => SeedCorpus.Texts(
                """{"name":"spin","length":1,"loop":true,"curves":[{"path":"","property":"rotation.z","keys":[[0,0],[1,360]]}]}""",
                """{"clips":[{"name":"a","length":0.5,"curves":[]},{"name":"b","length":2,"curves":[]}]}"""),
                input => AsAsset(input, AssetKind.AnimationClip, () => Documented(() => AnimationClipCodec.DecodeAll(input, "fuzz.anim")))),
            new("manifest", _ => [ManifestCodec.Encode([("ui/a.k", "0123abcd", ["ui/b.k"]), ("ui/b.k", "99", [])])], input =>
                AsAsset(input, AssetKind.Manifest, () => Documented(() => ManifestCodec.Decode(input, "fuzz.manifest")))),
            new("mesh", _ => [MeshPayload.Encode(MeshPrimitives.CreateCube(), true), MeshPayload.Encode(MeshPrimitives.CreatePlane(), false)],
                input => AsAsset(input, AssetKind.Mesh, () => Documented(() => MeshPayload.Decode(input, "m", "fuzz.mesh")))),
            new("controller", r => SeedCorpus.Files(r, ".controller"), input => AsAsset(input, AssetKind.AnimatorController, () =>
                Documented(() => AnimatorControllerCodec.DecodeController(input, "c", "fuzz.controller")))),
            new("navmesh", r => SeedCorpus.Files(r, ".navmesh"), input => AsAsset(input, AssetKind.NavMesh, () =>
                Documented(() => NavMeshCodec.Decode(input, "n", "fuzz.navmesh")))),
            new("probes", _ => [System.Text.Encoding.UTF8.GetBytes("{\"positions\": [[0, 1, 2]], \"sh\": [[" + string.Join(", ", Enumerable.Repeat("0.5", 27)) + "]]}")],
                input => AsAsset(input, AssetKind.LightProbes, () => Documented(() => LightProbesCodec.Decode(input, "p", "fuzz.probes")))),
            new("sprite", _ => [SpritePayload.Encode(new Rect(0, 0, 2, 2), new(0.5f, 0.5f), new(1, 0, 1, 0), 100)], SpriteTarget),
            new("sprites-sidecar", r => SeedCorpus.Files(r, ".sprites"), SpritesSidecar),
            new("texture", _ => [TexturePayload.Encode(2, 2, TextureFormat.RGBA32, new byte[16]), TexturePayload.Encode(1, 3, TextureFormat.RGB24, new byte[9])],
                input => AsAsset(input, AssetKind.Texture, () => Documented(() => TexturePayload.ReadHead(input, input.Length, "fuzz.png")))),
            new("image", r => [.. SeedCorpus.Files(r, ".png"), .. SeedCorpus.Jpegs(r)], input =>
                Documented(() => ImageDecoder.Decode(input, "fuzz.img").Width.ToString())),
            new("audio", r => [.. SeedCorpus.Files(r, ".ogg"), SeedCorpus.Wav(r)], input => AsAsset(input, AssetKind.Audio, () => Documented(() =>
                (WavDecoder.IsWav(input) ? WavDecoder.Decode(input, "fuzz.wav") : OggDecoder.Decode(input, "fuzz.ogg")).Samples.Length.ToString()))),
            new("font", _ => SeedCorpus.Fonts(), FontTarget),
            new("ktabfile", r => SeedCorpus.Files(r, "patchtxt.txt"), KTabTarget),
            new("pack-info", r => [.. SeedCorpus.Files(r, "bundle_groups.txt"), .. SeedCorpus.Texts("::ui/a.k\nui/a.png\nui/b.png\n\n::x.k\n")], input =>
            {
                // Nothing is caught here, so an exception from Parse is a finding. Bytes that are
                // not valid UTF-8 reach it as U+FFFD replacement characters, as in the other
                // targets that decode their input to text.
                var into = new Dictionary<string, string>(StringComparer.Ordinal);
                BundlePackInfo.Parse(Encoding.UTF8.GetString(input), into);
                return into.Count.ToString();
            }),
            new("file-list", _ => [.. SeedCorpus.Texts("a.k|0123456789abcdef0123456789abcdef|10|ui/b.k|0123456789abcdef0123456789abcdef|5||"),
                EngineUtils.Zip("a.k|0123456789abcdef0123456789abcdef|10\nb.k|0123456789abcdef0123456789abcdef|7\n")], FileListTarget),
            new("version-table", r => SeedCorpus.Files(r, "version.txt"), input => Documented(() => PatchVersion.Parse(input)?.isValid.ToString() ?? "null")),
            new("preferences", _ => SeedCorpus.Texts("""{"a": {"int": 7}, "b": {"float": 1.5}, "c": {"string": "x"}}"""), PreferencesTarget),
            new("aes-text", _ => [Encoding.ASCII.GetBytes(AES.AESEncryptStringToBase64("""[{"patch":true,"version_min":"1"}]""", Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey)))],
                AesText),
            new("head-config", _ => SeedCorpus.Texts("""[{"patch":"1","version_min":"1"},{"spmark":"x","version_max":5,"headlua":0,"luacode":"return 1"}]""",
                """[{"patch":true}]"""), HeadConfigTarget),
            new("lua-chunk", LuaSeeds, LuaChunk),
            new("gltf", r => SeedCorpus.Files(r, ".glb"), GltfTarget),
            new("http-response", NetworkTargets.HttpSeeds, NetworkTargets.Http),
            new("websocket-frames", NetworkTargets.WebSocketSeeds, NetworkTargets.WebSocket),
            new("gzip", r => [.. SeedCorpus.Files(r, "patchtxt.txt", "chts").Select(b => EngineUtils.Zip(Encoding.UTF8.GetString(b))), EngineUtils.Zip("")],
                input => Documented(() => EngineUtils.Unzip(input, "fuzz.gz").Length.ToString())),
        ];
    }

    /// <summary>Runs a parse whose documented failures are <see cref="InvalidDataException"/> and <see cref="TemplateFormatException"/>.</summary>
    private static string Documented(Action parse) => Documented(() =>
    {
        // The parsed value is dropped, so all successes give the same "ok" and add only one
        // outcome to the runner's set; variety comes from the failure messages.
        parse();
        return "ok";
    });

    /// <summary>
    /// Turns the two documented exception types into an outcome and lets others through, including
    /// a FuzzFault thrown inside the parse. The text feeds FuzzRunner.Shape, which drops digits:
    /// "bad size 12" and "bad size 97" count as one outcome, so wording steers the corpus and
    /// numbers do not.
    /// </summary>
    private static string Documented(Func<string> parse)
    {
        try
        {
            return parse();
        }
        catch (Exception ex) when (ex is InvalidDataException or TemplateFormatException)
        {
            return ex.GetType().Name + ": " + ex.Message;
        }
    }

    /// <summary>The direct parse, then the same bytes as a bundle entry of <paramref name="kind"/>, loaded both ways.</summary>
    private static string AsAsset(byte[] payload, AssetKind kind, Func<string> direct)
    {
        // The direct parse goes first: if it throws, the finding points at the decoder itself,
        // without the bundle layers in its stack trace.
        string outcome = direct();
        // The same payload is entered twice, "a" as it is and "b" deflated, so one input covers
        // both ways of reading an entry.
        var w = new BundleWriter("fuzz.k");
        w.AddMain("a", kind, payload);
        w.AddMain("b", kind, payload, "", PayloadCompression.Deflate);
        return outcome + " / " + LoadBundle(w.ToArray());
    }

    /// <summary>Opens a bundle and loads every asset synchronously and asynchronously, then unloads it.</summary>
    private static string LoadBundle(byte[] bytes)
    {
        // Drops what earlier inputs logged; otherwise an old error would be blamed on this bundle.
        lock (s_logLock)
            s_assetErrors.Clear();
        // Null is the normal answer to a damaged bundle and gives "refused"; errors logged on the
        // way are still checked below.
        var bundle = AssetBundle.LoadFromMemory(bytes);
        string outcome;
        if (bundle is null)
            outcome = "refused";
        else
        {
            // The finally part runs for a fault too, so neither the loaded bundle nor registered
            // shaders carry over into the next input.
            try
            {
                int loaded = bundle.LoadAllAssets().Length;
                // Loads every name again after LoadAllAssets, so assets already loaded are asked
                // for a second time, along with their sub-assets.
                foreach (string name in bundle.GetAllAssetNames())
                    loaded += bundle.LoadAssetWithSubAssets(name, typeof(EngineObject)).Length;
                var request = bundle.LoadAllAssetsAsync(typeof(EngineObject));
                // Bounds the wait so a stuck load gets its own message. FuzzRunner's default
                // HangLimit of 2 s ends sooner and reports "hang", so this text needs a limit
                // above 10 s.
                if (!request.Completion.Wait(TimeSpan.FromSeconds(10)))
                    throw new FuzzFault("an asynchronous load never finished");
                // Completion and IsDone must agree: once the wait has succeeded, a caller polling
                // IsDone has to see the end as well.
                if (!request.IsDone)
                    throw new FuzzFault("an asynchronous load whose worker finished is not done");
                outcome = $"loaded {loaded} {request.AllAssets.Length}";
            }
            finally
            {
                bundle.Unload(true);
                Shader.ResetRegistry();
            }
        }
        // Copied under the lock, so the scan below can run without holding it while late messages
        // may still be added.
        string[] errors;
        lock (s_logLock)
            errors = [.. s_assetErrors];
        foreach (string e in errors)
        {
            // The check rests on the wording of the log message: the asset layer's errors count as
            // faults only when they contain "unexpectedly". Rewording that message there would
            // silently switch this check off.
            if (e.Contains("unexpectedly", StringComparison.Ordinal))
                throw new FuzzFault("the asset layer met an exception it does not document: " + e);
        }
        // Only the first error joins the outcome, so a bundle with many bad entries does not
        // create a new signature for each combination.
        return errors.Length == 0 ? outcome : outcome + ": " + errors[0];
    }

    /// <summary>Imports the bytes as a ".glb" model, as the bundle builder does; its documented failure is a build error.</summary>
    private static string GltfTarget(byte[] input)
    {
        // Import takes a path, so the bytes go to disk first; the one file is overwritten by each
        // input.
        string file = Path.Combine(Scratch(), "fuzz.glb");
        File.WriteAllBytes(file, input);
        try
        {
            var model = GltfSource.Import(file, "models/fuzz.glb", "fuzz.glb");
            return $"{model.Meshes.Count} meshes {model.Materials.Count} materials {model.Clips.Count} clips";
        }
        catch (BuildException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Parses a scene and builds its objects (as a bundle's scene load does), then destroys them.</summary>
    private static string SceneTarget(byte[] input) => Documented(() =>
    {
        using var document = TemplateDocument.ParseScene(input, "fuzz.scene");
        var roots = TemplateBuilder.Build(document);
        // Destroys the built objects while the document is still open, so they do not pile up over
        // thousands of inputs.
        foreach (var root in roots)
            EngineObject.DestroyImmediate(root);
        return $"{roots.Count} roots";
    });

    /// <summary>
    /// ShaderCodec reads compiled JSON, not source, so the sample shaders are compiled first. A
    /// sample that does not compile throws here, before fuzzing starts.
    /// </summary>
    private static List<byte[]> ShaderPayloads(string root) =>
        SeedCorpus.Files(root, ".shader").Select(b => Encoding.UTF8.GetBytes(ShaderSource.Compile(Encoding.UTF8.GetString(b), "seed.shader").ToJsonString())).ToList();

    private static List<byte[]> LuaSeeds(string root)
    {
        var seeds = SeedCorpus.Files(root, ".lua");
        try
        {
            // The build's own bytecode, so mutations also start from well-formed binary chunks.
            var start = new System.Diagnostics.ProcessStartInfo("luajit") { RedirectStandardOutput = true, UseShellExecute = false };
            // The last "-" makes luajit write the bytecode to standard output, so no file is left
            // behind.
            foreach (string a in new[] { "-b", Path.Combine(root, "content", "lua", "Game.lua"), "-" })
                start.ArgumentList.Add(a);
            using var luajit = System.Diagnostics.Process.Start(start)!;
            using var ms = new MemoryStream();
            // Reads to the end before waiting for the exit: with the order reversed, luajit could
            // block on a full pipe and never exit.
            luajit.StandardOutput.BaseStream.CopyTo(ms);
            luajit.WaitForExit();
            if (luajit.ExitCode == 0 && ms.Length > 0)
                seeds.Add(ms.ToArray());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No luajit command: text seeds only.
        }
        return seeds;
    }

    /// <summary>
    /// Compiles the bytes as a chunk of text behind a return, so nothing of it runs (an endless loop in a
    /// script is no parser fault), then offers them as they came: bytecode must be refused. A collection
    /// afterwards finds any damage a refused chunk left behind.
    /// </summary>
    private static string LuaChunk(byte[] input)
    {
        var lua = s_lua ??= NewLua();
        string outcome;
        try
        {
            // The return sits in its own do block because Lua allows it only as the last statement
            // of a block. The input after it is compiled but not reached. The prefix also makes
            // the chunk start with "d", so input beginning with 0x1B is read as text here.
            lua.DoBuffer([.. "do return end "u8, .. input], "=fuzz");
            outcome = "compiles";
        }
        catch (Brisle.LuaException ex)
        {
            outcome = ex.Message;
        }
        // 0x1B opens a binary Lua chunk, so only such input is offered again without the prefix.
        if (input.Length > 0 && input[0] == 0x1B)
        {
            try
            {
                lua.DoBuffer(input, "=fuzz");
                // Reached only if the load succeeded. FuzzFault is not a LuaException, so the
                // catch below does not swallow it.
                throw new FuzzFault("a binary chunk from an untrusted buffer was loaded");
            }
            catch (Brisle.LuaException)
            {
            }
        }
        // Outside any try, so an error raised by the collection is a finding.
        lua.DoString("collectgarbage()");
        return outcome;
    }

    private static Brisle.LuaState NewLua()
    {
        // LuaChunk needs collectgarbage, which comes with the base library.
        var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        return lua;
    }

    /// <summary>
    /// The bytes as the head configuration's plain text, encrypted under the head key as the server does, so
    /// the mutations reach the JSON reading and the merge behind the cipher; then resolved for a few versions.
    /// </summary>
    private static string HeadConfigTarget(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        // Encrypts the mutated text each time, because a mutation of the encrypted bytes would
        // rarely decrypt to readable JSON. AesText covers damage to the served bytes themselves.
        byte[] served = Encoding.ASCII.GetBytes(AES.AESEncryptStringToBase64(text, Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey)));
        var config = HeadConfig.Parse(served);
        if (config is null)
            return "refused";
        // Set against the seed's version_min of 1 and version_max of 5, these lie below the range,
        // on its lower end, above it, and at the largest int.
        foreach (int version in new[] { 0, 1, 7, int.MaxValue })
            config.Resolve(version);
        return $"{config.Entries.Count} entries, {config.Merged.Count} merged, patch {config.patchEnable}";
    }

    private static string AesText(byte[] input)
    {
        // Outside the try: for bad bytes Parse has to return null, and an exception from it is a
        // finding, unlike one from the decryption below.
        string config = HeadConfig.Parse(input) is null ? "no config" : "config";
        try
        {
            return config + " " + (AES.AESDecryptStringFromBytes(input, Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey))?.Length.ToString() ?? "null");
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            return config + " " + ex.GetType().Name;
        }
    }

    private static string ShaderSourceText(byte[] input)
    {
        try
        {
            var json = ShaderSource.Compile(Encoding.UTF8.GetString(input), "fuzz.shader");
            // Source that compiles must also get through the decoder, so one input tests both
            // stages; a BuildException can end it at the first.
            return Documented(() => ShaderCodec.Decode(Encoding.UTF8.GetBytes(json.ToJsonString()), "fuzz.shader"));
        }
        catch (BuildException ex)
        {
            return ex.Message;
        }
    }

    private static string SpriteTarget(byte[] input)
    {
        var texture = new Texture2D("t", 4, 4, TextureFormat.RGBA32, new byte[64]);
        // Decoding a sprite takes a texture, which is why this target does not use AsAsset. The
        // 4x4 RGBA32 texture needs 4 * 4 * 4 = 64 bytes.
        string direct = Documented(() => SpritePayload.Decode(input, "fuzz", texture));
        var w = new BundleWriter("fuzz.k");
        int tex = w.AddMain("t", AssetKind.Texture, TexturePayload.Encode(4, 4, TextureFormat.RGBA32, new byte[64]));
        // The sprite is stored once under a texture and once as a main asset, "lone", with no
        // texture above it, so the loader meets both cases.
        w.AddSub(tex, "s", AssetKind.Sprite, input);
        w.AddMain("lone", AssetKind.Sprite, input);
        return direct + " / " + LoadBundle(w.ToArray());
    }

    private static string Scratch()
    {
        if (s_scratch is null)
        {
            s_scratch = Directory.CreateTempSubdirectory("gorsel-fuzz-").FullName;
            // Registered inside the null check, so the folder is deleted once, at normal process
            // exit.
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Directory.Delete(s_scratch, recursive: true);
        }
        return s_scratch;
    }

    private static string SpritesSidecar(byte[] input)
    {
        string folder = Path.Combine(Scratch(), "sprites");
        Directory.CreateDirectory(folder);
        string png = Path.Combine(folder, "atlas.png");
        // The image stays the same for all inputs, 8 * 8 * 4 = 256 zero bytes of pixels, so only
        // the sidecar varies.
        if (!File.Exists(png))
        {
            using var ms = new MemoryStream();
            Gorsel.Engine.Rendering.PngWriter.Write(ms, new byte[8 * 8 * 4], 8, 8);
            File.WriteAllBytes(png, ms.ToArray());
        }
        File.WriteAllBytes(png + ".sprites", input);
        try
        {
            // The compiler gets only the image's path and finds the sidecar beside it, so the name
            // must stay the image's name plus ".sprites". The writer is new each time and its
            // content is dropped.
            new AssetCompiler(static p => p + ".k", static _ => true).Compile("ui/atlas.png", png, "ui/atlas.png", new BundleWriter("ui/atlas.png.k"));
            return "ok";
        }
        catch (BuildException ex)
        {
            return ex.Message;
        }
    }

    private static string FontTarget(byte[] input)
    {
        if (Font.Sniff(input) is null)
            return "not a font";
        return Documented(() =>
        {
            var info = new FontFileInfo(input);
            using var face = new FreeTypeGlyphRasterizer("fuzz", input);
            int ink = 0;
            // Each char widens to one code point, which holds because these all lie below U+10000.
            // They cover Latin, accented, Thai and Chinese letters, and a space, which may have no
            // coverage at all.
            foreach (int c in "Aa\u00e9\u0e01\u4f60 ?")
            {
                face.HasGlyph(c);
                var g = face.Rasterize(c, 20);
                // Coverage holds one byte per pixel, so a 12x14 glyph must have 168; a null
                // coverage is accepted.
                if (g.Coverage is { } cov && cov.Length != g.Width * g.Height)
                    throw new FuzzFault($"glyph U+{c:X4}: {cov.Length} coverage bytes for {g.Width}x{g.Height}");
                ink += g.Width;
            }
            return $"{info.UnitsPerEm} {ink}";
        });
    }

    private static string KTabTarget(byte[] input)
    {
        var table = KTabFile.LoadFromString(Encoding.UTF8.GetString(input));
        if (!table.LoadSucc)
            return "not loaded";
        // Rows can hold more cells than ColCount, so the widest row sets how far the loops below
        // go.
        int width = table.ColCount;
        foreach (var cells in table.TabInfo.Values)
            width = Math.Max(width, cells.Length);
        for (int row = 1; row <= table.GetHeight(); row++)
        {
            // Goes one column past each side: with a width of 3 it reads columns 0 to 4, and the
            // getters must cope with the outer two without throwing.
            for (int col = 0; col <= width + 1; col++)
            {
                table.GetString(row, col);
                table.GetInteger(row, col);
                table.GetFloat(row, col);
            }
        }
        string path = Path.Combine(Scratch(), "table.txt");
        if (!table.Save(path))
            return "save refused";
        // Round trip: what Save wrote must load back with the same text in each cell. Only real
        // columns are compared, from 1 to width.
        var back = KTabFile.LoadFromFile(path);
        for (int row = 1; row <= table.GetHeight(); row++)
        {
            for (int col = 1; col <= width; col++)
            {
                if (back.GetString(row, col) != table.GetString(row, col))
                    throw new FuzzFault($"row {row}, column {col} reads back as '{back.GetString(row, col)}', saved as '{table.GetString(row, col)}'");
            }
        }
        return $"{table.GetHeight()} {width}";
    }

    private static string FileListTarget(byte[] input)
    {
        try
        {
            var info = PatchInfo.Parse(input, "fuzz.list");
            if (info is null)
                return "null";
            string dump = info.Dump();
            var again = PatchInfo.Parse(dump, "fuzz.list");
            // The dump, not the input, is compared, since the input may be zipped or laid out
            // differently. A second parse that gives null also differs from the dump and is a
            // fault.
            if (again?.Dump() != dump)
                throw new FuzzFault("the list's own text does not parse back to the same list");
            return info.GetSizeTotal().ToString();
        }
        catch (Exception ex) when (ex is InvalidDataException or OverflowException)
        {
            return ex.GetType().Name;
        }
    }

    private static string PreferencesTarget(byte[] input)
    {
        string folder = Path.Combine(Scratch(), "prefs");
        // Removes the folder with whatever the previous input left, so the file count in the
        // outcome belongs to this input alone.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        // The damaged file must be in place before the data directory is set and HasKey first asks
        // for a value. SetInt and Save then have to work on top of whatever was read; nothing is
        // caught, so an exception in these steps is a finding.
        File.WriteAllBytes(Path.Combine(folder, Preferences.FileName), input);
        Application.SetDataDirectory(folder);
        bool has = Preferences.HasKey("a");
        Preferences.SetInt("z", 1);
        Preferences.Save();
        return $"{has} {Directory.GetFiles(folder).Length}";
    }

    /// <summary>A hash of the input, for file names.</summary>
    internal static string Hash(byte[] input) => Convert.ToHexStringLower(SHA256.HashData(input))[..16];
}
