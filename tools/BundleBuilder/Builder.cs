/*
 * Turns a content folder into a package folder in one pass through Run. Scan sorts the files into
 * lists held in fields, ReadGroups matches group lines against the scanned assets, and PlanBundles
 * joins both into bundle plans that BuildBundle compiles or keeps. The files written after that
 * depend on one another: package_version hashes what is already on disk, patch_info lists
 * package_version too, and RemoveStale runs last because it deletes what the run did not name. The
 * lists are filled and not cleared, so one instance serves one Run.
 */
using System.Globalization;
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Tools.BundleBuilder.Records;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Builds the package tree from a content folder:
/// <list type="bullet">
/// <item>every asset file into the bundle "path.k" (or the group named for it in "bundle_groups.txt"), its
/// language variants from "_variants/&lt;lang&gt;/path" into "path.k.&lt;lang&gt;";</item>
/// <item>scripts under "lua/" into "lua64/lua[_dir].luabundle.k" as LuaJIT bytecode;</item>
/// <item>files under "raw/" copied as they are, and with a Thai table the Thai dictionary made from the system's word trie;</item>
/// <item>media recipes ("*.media") made by ffmpeg: a video into its raw file, frames into textures beside the recipe;</item>
/// <item>the manifest bundle (named after the platform), "bundle_pack_info.txt", "patch_version",
/// "package_version" and the file list "patch_info";</item>
/// <item>with a publisher key, the key file (unlisted: the package's own).</item>
/// </list>
/// Bundles whose inputs are unchanged are kept; build records go beside the package.
/// </summary>
public sealed class Builder
{
    /// <summary>
    /// Goes into the signature of each bundle, so changing it makes the recorded signatures
    /// mismatch and the bundles compile again, even with unchanged content.
    /// </summary>
    private const string FormatTag = "gorsel-bundle/1";
    private const string GroupsFile = "bundle_groups.txt";
    private const string VersionFile = "version.txt";
    private const string ReadmeFile = "README.md";
    private const string LuaFolder = "lua";
    private const string RawFolder = "raw";
    private const string VariantsFolder = "_variants";
    /// <summary>
    /// Relative to the raw folder, since _raw holds paths with that prefix cut off: the content
    /// file is raw/config/localization/th.
    /// </summary>
    private const string ThaiTable = "config/localization/th";
    private const string LuaBundleFolder = "lua64";
    /// <summary>
    /// Put before the lower-cased script path to form the asset name: lua/ui/Main.lua becomes
    /// assets/bundleresources/lua64/ui/main.lua.bytes.
    /// </summary>
    private const string LuaAssetPrefix = "assets/bundleresources/lua64/";

    /// <summary>
    /// VersionTable takes both the header and the value row from this array, so the two stay
    /// aligned. A key of version.txt that is not listed here does not reach patch_version.
    /// </summary>
    private static readonly string[] s_versionColumns =
    [
        "rvn", "luaRvn", "engineRvn", "download", "downloadFallback", "downloadFallback2", "downloadVersion",
        "downloadVersion1", "downloadVersion2", "spMark", "forerunner", "postfix", "version", "minEngineRvn",
        "patchCompressed", "obb", "downloadLog", "newbieSize", "patchInfoSize", "patchInfoMD5",
    ];

    private readonly BuildOptions _o;
    private readonly string _content;
    /// <summary>
    /// Also receives the frames made from media recipes; their full path lies under the records
    /// folder while the key looks like a content path.
    /// </summary>
    private readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);          // rel → full
    /// <summary>
    /// Rel is the path of the base asset, without the "_variants/&lt;lang&gt;/" prefix, so it can
    /// be looked up in _assets directly.
    /// </summary>
    private readonly List<(string Lang, string Rel, string Full)> _variants = [];
    private readonly List<(string Rel, string Full)> _lua = [];
    private readonly List<(string Rel, string Full)> _raw = [];
    private readonly List<(string Rel, string Full)> _media = [];
    private readonly List<(string Group, List<string> Assets)> _groups = [];
    private readonly Dictionary<string, string> _groupOf = new(StringComparer.Ordinal);          // asset rel → group bundle
    /// <summary>
    /// Stays empty without a groups file. It is part of each bundle's signature, so any edit to
    /// bundle_groups.txt rebuilds all bundles, not just the groups touched.
    /// </summary>
    private string _groupsMd5 = "";

    /// <summary>Prepares a build.</summary>
    public Builder(BuildOptions options)
    {
        _o = options;
        // The trailing separator must go because ContentPaths.IsInside appends one itself before
        // it compares prefixes.
        _content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ContentDir));
    }

    /// <summary>Runs the build.</summary>
    /// <exception cref="BuildException">A content problem, naming the file.</exception>
    public BuildResult Run()
    {
        if (!Directory.Exists(_content))
            throw new BuildException($"{_o.ContentDir}: the content folder does not exist");
        // Checked before anything is built: a wrong key file costs nothing.
        byte[]? publisherKey = _o.PatchPublicKey == null ? null : PublisherKeySource.Read(_o.PatchPublicKey);
        Scan();
        ReadGroups();

        var result = new BuildResult();
        Directory.CreateDirectory(_o.BundleDir);
        string statePath = Path.Combine(_o.RecordsRoot, _o.Platform, "build_state.json");
        var previous = BuildState.Load(statePath);
        // Starts empty and takes over only the bundles planned in this run, so the record of a
        // bundle that no longer exists drops out.
        var state = new BuildState();
        var produced = new HashSet<string>(StringComparer.Ordinal);
        var manifest = new List<(string, string, IReadOnlyList<string>)>();

        using (var records = new AssetVersionControl(_content, _o.RecordsRoot, _o.Platform, _o.Rebuild, new SvnRevisions(_o.Svn)))
        {
            foreach (var plan in PlanBundles())
            {
                BuildBundle(plan, previous, state, records, result);
                produced.Add(plan.Name);
                // BuildBundle sets the state entry whether it compiles or keeps the bundle, so the
                // lookup holds in both cases. The entries follow the ordinal name order of the
                // plans.
                manifest.Add((plan.Name, state.Bundles[plan.Name].OutputMd5, state.Bundles[plan.Name].Dependencies));
            }
        }
        // Reached only when all bundles succeeded. After a failed build the former state file
        // remains, and the next run compares against that.
        state.Save(statePath);

        // Manifest bundle: named after the platform, no pad (it is read whole and opened from memory).
        var mw = new BundleWriter(_o.PlatformLower);
        mw.AddMain(AssetBundleManifest.AssetName, AssetKind.Manifest, ManifestCodec.Encode(manifest), "", PayloadCompression.Deflate);
        WriteIfChanged(_o.PlatformLower, mw.ToArray(0));
        produced.Add(_o.PlatformLower);

        WriteIfChanged("bundle_pack_info.txt", Encoding.UTF8.GetBytes(PackInfoText()));
        produced.Add("bundle_pack_info.txt");
        foreach (var (rel, full) in _raw)
        {
            // The "raw/" prefix is already cut off, so raw/video/intro.webm lands at
            // video/intro.webm in the package folder.
            WriteIfChanged(rel, File.ReadAllBytes(full));
            produced.Add(rel);
        }
        // Thai texts need the line-breaking dictionary; the content may bring its own.
        if (_raw.Exists(r => r.Rel == ThaiTable) && !produced.Contains(ThaiDictionarySource.PackagePath))
        {
            WriteIfChanged(ThaiDictionarySource.PackagePath, new ThaiDictionarySource(_o.TrieTool).Make());
            produced.Add(ThaiDictionarySource.PackagePath);
        }
        WriteIfChanged("patch_version", Encoding.UTF8.GetBytes(VersionTable()));
        produced.Add("patch_version");

        var listed = produced.Order(StringComparer.Ordinal).ToList();
        // Joins "name:md5" of the files produced so far, in ordinal order, so a change to a name
        // or to content gives another package version. It must run after those files are written,
        // because the hashes are read from disk.
        string versionSeed = string.Join("|", listed.Select(f => f + ":" + FileWrites.Md5File(Out(f))));
        // The key is the package's own, not a resource: never listed, so never published or patched.
        if (publisherKey != null)
        {
            WriteIfChanged(PublisherKeySource.PackageFile, publisherKey);
            // The key is not in the listed files, so it is added to the seed by hand; otherwise
            // two packages that differ only in their key would share a version.
            versionSeed += "|key:" + FileWrites.Md5(publisherKey);
        }
        // With neither option values nor a version.txt, the result is "1.1-" followed by the first
        // 12 hex digits of the seed's MD5.
        WriteIfChanged("package_version", Encoding.UTF8.GetBytes(VersionValue("engineRvn", "1") + "." + VersionValue("rvn", "1") + "-" +
            FileWrites.Md5(Encoding.UTF8.GetBytes(versionSeed))[..12]));
        // Joins the list only now because its content derives from the hashes of the others. The
        // list is sorted again, since the new name belongs in the middle.
        listed.Add("package_version");
        listed.Sort(StringComparer.Ordinal);

        var info = new StringBuilder();
        // Each file gives "name|md5|size|" and one more bar closes the text, so a list of a single
        // 120-byte file reads "a.k|<md5>|120||".
        foreach (var f in listed)
            info.Append(f).Append('|').Append(FileWrites.Md5File(Out(f))).Append('|').Append(new FileInfo(Out(f)).Length.ToString(CultureInfo.InvariantCulture)).Append('|');
        info.Append('|');
        WriteIfChanged("patch_info", Encoding.UTF8.GetBytes(info.ToString()));
        // Added after the text is written, as the list cannot hold its own hash. It still has to
        // be in the set of files to keep and in the result.
        listed.Add("patch_info");
        var keep = new HashSet<string>(listed, StringComparer.Ordinal);
        if (publisherKey != null)
            keep.Add(PublisherKeySource.PackageFile);
        // Deletes files of the bundle folder that this run did not name, including ones put there
        // by hand and the key file of an earlier build when no key is given now.
        RemoveStale(keep);
        result.Files.AddRange(listed);
        return result;
    }

    /// <summary>
    /// Rel in Sources is the asset path for assets and for variants (the base asset's path), but
    /// the path below "lua/" for scripts. IsLua tells BuildBundle which naming and compiler apply.
    /// </summary>
    private sealed record BundlePlan(string Name, List<(string Rel, string Full)> Sources, bool IsLua);

    private void Scan()
    {
        // AttributesToSkip is cleared because the default passes over hidden and system files,
        // which would then escape the link check below.
        foreach (string full in Directory.EnumerateFiles(_content, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            string rel = Path.GetRelativePath(_content, full).Replace(Path.DirectorySeparatorChar, '/');
            string display = Display(rel);
            // ResolveLinkTarget gives null for a file that is not a link. The test comes before
            // the skips, so a link leading outside stops the build even under a name that would be
            // ignored.
            var link = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            if (link is not null && !ContentPaths.IsInside(Path.GetFullPath(link.FullName), _content))
                throw new BuildException($"{display}: links to '{link.FullName}', outside the content folder");
            if (rel.EndsWith(".tmp", StringComparison.Ordinal) || Path.GetFileName(rel).StartsWith('.'))
                continue;
            // Handled before the lower-case check, so script paths may hold capitals; PlanBundles
            // and BuildBundle lower them when forming names. Other files under "lua/" are ignored.
            if (rel.StartsWith(LuaFolder + "/", StringComparison.Ordinal))
            {
                if (rel.EndsWith(".lua", StringComparison.Ordinal))
                    _lua.Add((rel[(LuaFolder.Length + 1)..], full));
                continue;
            }
            // The folder's own documentation is not content.
            if (rel == ReadmeFile)
                continue;
            // Comes after the README test, whose name has capitals. That test compares the whole
            // path, so only the README.md at the top is passed over; docs/README.md would fail
            // here.
            ContentPaths.CheckLowerCase(rel, display);
            // These steer the build and are not assets themselves. A ".sprites" file counts
            // through the asset it belongs to: BuildBundle adds its hash to the signature.
            if (rel is GroupsFile or VersionFile || rel.EndsWith(".sprites", StringComparison.Ordinal))
                continue;
            // Tested before the raw folder, so raw/video/intro.webm.media is treated as a recipe
            // and is not copied.
            if (rel.EndsWith(MediaSource.Extension, StringComparison.Ordinal))
            {
                _media.Add((rel, full));
                continue;
            }
            if (rel.StartsWith(RawFolder + "/", StringComparison.Ordinal))
                _raw.Add((rel[(RawFolder.Length + 1)..], full));
            else if (rel.StartsWith(VariantsFolder + "/", StringComparison.Ordinal))
            {
                // The limit of 3 keeps the asset path whole: "_variants/tr/ui/logo.png" splits
                // into "_variants", "tr" and "ui/logo.png". "_variants/logo.png" gives two parts
                // and is rejected.
                var parts = rel.Split('/', 3);
                if (parts.Length < 3)
                    throw new BuildException($"{display}: a variant must sit in {VariantsFolder}/<language>/<asset path>");
                _variants.Add((parts[1], parts[2], full));
            }
            else
                _assets[rel] = full;
        }
        // Must precede the variant check, so that a variant can have a made frame as its base, and
        // the sort of _raw, which gains the made videos.
        ExpandMedia();
        foreach (var (lang, rel, full) in _variants)
        {
            if (!_assets.ContainsKey(rel))
                throw new BuildException($"{Display(VariantsFolder + "/" + lang + "/" + rel)}: no base asset '{rel}' for this variant");
        }
        // The file system promises no order, while the order of scripts enters their bundle's
        // signature; sorting keeps an unchanged folder from looking changed.
        _lua.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        _raw.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        if (_raw.Exists(r => r.Rel == PublisherKeySource.PackageFile))
            throw new BuildException($"{Display(RawFolder + "/" + PublisherKeySource.PackageFile)}: the package's publisher key has this name; it comes from --patch-public-key, never from the content");
    }

    // Media recipes: a video becomes the raw file the recipe names, frames become textures beside the recipe.
    // The files are made (once per recipe text) under the records folder, never in the content.
    private void ExpandMedia()
    {
        _media.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        var maker = new MediaSource(_o.Ffmpeg);
        foreach (var (rel, full) in _media)
        {
            string display = Display(rel);
            byte[] text = File.ReadAllBytes(full);
            var recipe = MediaSource.Parse(Encoding.UTF8.GetString(text), display);
            string target = rel[..^MediaSource.Extension.Length];
            bool inRaw = target.StartsWith(RawFolder + "/", StringComparison.Ordinal);
            // Rel is hashed along with the text, so two recipes with equal text get separate
            // folders, and an edited recipe gets a new folder instead of the old files.
            string folder = Path.Combine(_o.RecordsRoot, "media", FileWrites.Md5(Encoding.UTF8.GetBytes(rel + "\n" + Encoding.UTF8.GetString(text)))[..16]);
            string name = Path.GetFileName(target);
            if (recipe.IsVideo)
            {
                if (!inRaw || !target.EndsWith(".webm", StringComparison.Ordinal))
                    throw new BuildException($"{display}: a video recipe sits under {RawFolder}/ and is named <file>.webm{MediaSource.Extension}");
                _raw.Add((target[(RawFolder.Length + 1)..], maker.Make(recipe, name, folder, display)[0]));
                continue;
            }
            if (inRaw)
                throw new BuildException($"{display}: frames are textures; their recipe sits outside {RawFolder}/");
            // For ui/fx/spark.media the target is "ui/fx/spark", the name "spark" and dir
            // "ui/fx/"; the frames become ui/fx/spark0.png, ui/fx/spark1.png and so on, without
            // padding.
            string dir = target[..(target.Length - name.Length)];
            var files = maker.Make(recipe, name, folder, display);
            for (int i = 0; i < files.Count; i++)
            {
                string png = dir + name + i.ToString(CultureInfo.InvariantCulture) + ".png";
                // TryAdd refuses an existing path, so a made frame cannot silently replace a
                // content file.
                if (!_assets.TryAdd(png, files[i]))
                    throw new BuildException($"{display}: frame {png} is also a content file");
            }
        }
    }

    // Same shape as the pack info: "::bundle.k" opens a group, the following lines are asset paths or folders ending in "/".
    private void ReadGroups()
    {
        string path = Path.Combine(_content, GroupsFile);
        if (!File.Exists(path))
            return;
        string display = Display(GroupsFile);
        _groupsMd5 = FileWrites.Md5File(path);
        List<string>? current = null;
        int n = 0;
        foreach (string raw in File.ReadAllLines(path))
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string where = $"{display}:{n}";
            if (line.StartsWith("::", StringComparison.Ordinal))
            {
                string group = ContentPaths.CheckRelative(line[2..], where);
                ContentPaths.CheckLowerCase(group, where);
                if (!group.EndsWith(".k", StringComparison.Ordinal))
                    throw new BuildException($"{where}: the group '{group}' must end in .k");
                // The tuple and current hold the same list, so the entries added on later lines
                // fill this group.
                _groups.Add((group, current = []));
                continue;
            }
            if (current is null)
                throw new BuildException($"{where}: '{line}' comes before the first '::group.k' line");
            // CheckRelative rejects empty path parts, so a folder's closing "/" is cut off for the
            // check and put back. It must stay: "ui/icons/" then takes in all depths below but not
            // "ui/icons2/a.png".
            string entry = line.EndsWith('/') ? ContentPaths.CheckRelative(line[..^1], where) + "/" : ContentPaths.CheckRelative(line, where);
            ContentPaths.CheckLowerCase(entry, where);
            var matches = entry.EndsWith('/') ? _assets.Keys.Where(a => a.StartsWith(entry, StringComparison.Ordinal)).ToList()
                : _assets.ContainsKey(entry) ? [entry] : [];
            if (matches.Count == 0)
                throw new BuildException($"{where}: '{entry}' names no asset of the content");
            foreach (var m in matches)
            {
                // Overwrites an earlier group's claim; the loop at the end uses this map to take
                // the asset out of the groups that lost it.
                _groupOf[m] = _groups[^1].Group;
            }
            current.AddRange(matches);
        }
        // A later group wins an asset listed twice.
        foreach (var (group, assets) in _groups)
            assets.RemoveAll(a => _groupOf[a] != group);
    }

    /// <summary>
    /// An ungrouped ui/logo.png gives "ui/logo.png.k". AssetCompiler receives this method too, so
    /// references resolve to the same names that PlanBundles uses.
    /// </summary>
    private string BundleOfAsset(string rel) => _groupOf.TryGetValue(rel, out var g) ? g : rel + ".k";

    private IEnumerable<BundlePlan> PlanBundles()
    {
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        void Add(string bundle, string rel, string full, bool lua = false)
        {
            if (!plans.TryGetValue(bundle, out var p))
                plans[bundle] = p = new BundlePlan(bundle, [], lua);
            p.Sources.Add((rel, full));
        }
        foreach (var (rel, full) in _assets.OrderBy(a => a.Key, StringComparer.Ordinal))
            Add(BundleOfAsset(rel), rel, full);
        // The language is appended to the bundle of the base asset, so the "tr" variant of an
        // asset grouped in ui/common.k goes into ui/common.k.tr.
        foreach (var (lang, rel, full) in _variants)
            Add(BundleOfAsset(rel) + "." + lang, rel, full);
        foreach (var (rel, full) in _lua)
        {
            // Scripts are bundled per folder: UI/Shop/Main.lua goes into
            // lua64/lua_ui_shop.luabundle.k, and a script directly under "lua/" has an empty dir
            // and goes into lua64/lua.luabundle.k.
            string dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
            string bundle = LuaBundleFolder + "/lua" + (dir.Length > 0 ? "_" + dir.ToLowerInvariant().Replace('/', '_') : "") + ".luabundle.k";
            Add(bundle, rel, full, lua: true);
        }
        return plans.Values;
    }

    private void BuildBundle(BundlePlan plan, BuildState previous, BuildState state, AssetVersionControl records, BuildResult result)
    {
        // Taken from the full path rather than Rel, so a variant is recorded under its own file,
        // such as _variants/tr/ui/logo.png, and not under its base asset.
        var keys = plan.Sources.Select(s => Path.GetRelativePath(_content, s.Full).Replace(Path.DirectorySeparatorChar, '/')).ToList();
        var sig = new StringBuilder(FormatTag).Append('\n').Append(plan.Name).Append('\n').Append(_groupsMd5).Append('\n');
        foreach (var (s, key) in plan.Sources.Zip(keys))
        {
            sig.Append(key).Append(':').Append(FileWrites.Md5File(s.Full));
            string sidecar = AssetCompiler.SpritesSidecar(s.Full);
            if (File.Exists(sidecar))
                sig.Append('+').Append(FileWrites.Md5File(sidecar));
            sig.Append('\n');
        }
        string signature = FileWrites.Md5(Encoding.UTF8.GetBytes(sig.ToString()));
        string output = Out(plan.Name);

        // The cheap signature test comes before the output is hashed. Comparing that hash with the
        // recorded one catches a bundle file that was deleted or altered since, and the build
        // records must also report no change.
        if (!_o.Rebuild && previous.Bundles.TryGetValue(plan.Name, out var old) && old.Signature == signature &&
            File.Exists(output) && FileWrites.Md5File(output) == old.OutputMd5 && !records.CheckFileBuildWithMeta(keys))
        {
            state.Bundles[plan.Name] = old;
            result.Skipped.Add(plan.Name);
            return;
        }

        // One scene among the sources flags the whole bundle as a scene bundle; the loop below
        // then rejects any source that does not fit the flag.
        var writer = new BundleWriter(plan.Name, plan.Sources.Any(s => AssetCompiler.KindOf(s.Rel) == AssetKind.Scene) ? BundleFlags.StreamedScene : BundleFlags.None);
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var compiler = new AssetCompiler(BundleOfAsset, _assets.ContainsKey) { FullPathOf = rel => _assets[rel] };
        var lua = new LuaCompiler(_o.LuaJit);
        foreach (var (rel, full) in plan.Sources)
        {
            string display = Display(Path.GetRelativePath(_content, full).Replace(Path.DirectorySeparatorChar, '/'));
            // Scenes keep their whole path, other assets only the file name. Grouping
            // ui/a/icon.png with ui/b/icon.png therefore fails on the duplicate name "icon.png".
            string assetName = plan.IsLua ? LuaAssetPrefix + rel.ToLowerInvariant() + ".bytes"
                : AssetCompiler.KindOf(rel) == AssetKind.Scene ? rel : Path.GetFileName(rel);
            if (names.TryGetValue(assetName, out var first))
                throw new BuildException($"{display}: bundle '{plan.Name}' already holds an asset named '{assetName}' (from {first})");
            names[assetName] = display;
            bool isScene = AssetCompiler.KindOf(rel) == AssetKind.Scene;
            if (isScene != ((writer.Flags & BundleFlags.StreamedScene) != 0))
                throw new BuildException($"{display}: bundle '{plan.Name}' mixes scenes with other assets");
            if (plan.IsLua)
                writer.AddMain(assetName, AssetKind.Text, lua.Compile(Path.Combine(_content, LuaFolder), rel, display), "", PayloadCompression.Deflate);
            else
                deps.UnionWith(compiler.Compile(rel, full, display, writer));
        }
        foreach (var d in deps.Where(d => d != plan.Name && !AssetBundleManifest.IsVariantName(d) && !Planned(d)).ToList())
            throw new BuildException($"bundle '{plan.Name}' references '{d}', which is not built");
        writer.WriteFile(output, BundleOffset.For(plan.Name));
        // Marked only after the bundle file is written, so a source that fails to compile is not
        // recorded as built.
        records.MarkBuildVersion(keys);
        state.Bundles[plan.Name] = new BuildState.Entry { Signature = signature, OutputMd5 = FileWrites.Md5File(output), Dependencies = deps.ToList() };
        result.Built.Add(plan.Name);
    }

    /// <summary>
    /// Reverses BundleOfAsset: cutting ".k" from "ui/logo.png.k" gives the asset path to look up.
    /// Group names are compared as they stand.
    /// </summary>
    private bool Planned(string bundle) => _groups.Any(g => g.Group == bundle) || (bundle.EndsWith(".k", StringComparison.Ordinal) && _assets.ContainsKey(bundle[..^2]));

    private string PackInfoText()
    {
        var sb = new StringBuilder();
        foreach (var (group, assets) in _groups)
        {
            // A group is empty when later groups claimed all its assets; PlanBundles then makes no
            // bundle for it, so it is left out here as well.
            if (assets.Count == 0)
                continue;
            sb.Append("::").Append(group).Append('\n');
            foreach (var a in assets)
                sb.Append(a).Append('\n');
        }
        return sb.ToString();
    }

    private string VersionTable()
    {
        var table = new TabTable(s_versionColumns);
        table.Add(s_versionColumns.Select(c => VersionValue(c, c is "rvn" or "luaRvn" or "engineRvn" or "minEngineRvn" ? "1" : "")).ToArray());
        return table.ToText();
    }

    /// <summary>
    /// The build options win over version.txt, and the fallback applies only when neither names the
    /// key. A key present with an empty value yields "", not the fallback.
    /// </summary>
    private string VersionValue(string key, string fallback)
    {
        if (_o.VersionValues != null && _o.VersionValues.TryGetValue(key, out string? given))
        {
            // patch_version is a tab-separated table, so such a character would shift or split its
            // row.
            if (given.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0)
                throw new BuildException($"--version {key}: the value holds a tab or a line break");
            return given;
        }
        string path = Path.Combine(_content, VersionFile);
        if (!File.Exists(path))
            return fallback;
        foreach (var line in File.ReadAllLines(path))
        {
            int eq = line.IndexOf('=');
            // Needs at least one character before the first "=", and the first matching line wins.
            // Later equal signs belong to the value: "postfix=a=b" gives "a=b".
            if (eq > 0 && line[..eq].Trim() == key)
            {
                string value = line[(eq + 1)..].Trim();
                if (value.AsSpan().IndexOfAny('\t', '\r', '\n') >= 0)
                    throw new BuildException($"{Display(VersionFile)}: '{key}' holds a tab");
                return value;
            }
        }
        return fallback;
    }

    private void WriteIfChanged(string rel, byte[] bytes)
    {
        string path = Out(rel);
        // Compares lengths first, which spares reading a file that must differ. Equal content is
        // left untouched, so its timestamp stays.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        FileWrites.WriteAtomic(path, bytes);
    }

    private void RemoveStale(HashSet<string> keep)
    {
        foreach (string full in Directory.EnumerateFiles(_o.BundleDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(_o.BundleDir, full).Replace(Path.DirectorySeparatorChar, '/');
            if (!keep.Contains(rel))
                File.Delete(full);
        }
    }

    private string Out(string rel) => Path.Combine(_o.BundleDir, rel.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Built on the folder as given in the options, not the resolved _content, so messages show
    /// paths the way the user typed them.
    /// </summary>
    private string Display(string rel) => Path.Combine(_o.ContentDir, rel).Replace(Path.DirectorySeparatorChar, '/');
}
