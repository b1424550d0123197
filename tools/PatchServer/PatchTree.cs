/*
 * Turns a built package into the folder tree that a patch server hands out. Publish reads and
 * checks the file list and version table before it creates anything under the root, then copies
 * the listed files, writes the full list, and only then the version table, which needs the size
 * and MD5 of the finished list bytes. The head config comes last and depends on none of these.
 * Files of the same name are overwritten and nothing is deleted, so several versions can share one
 * root and one repository.
 */
using System.Globalization;
using System.Text;
using Framework.Patch;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Tools.PatchServer;

/// <summary>
/// Lays out the server side of a built package under a root: "files/repo/&lt;md5&gt;" for every listed
/// file that is not a patch-folder control file, "files/&lt;version&gt;/bundles/&lt;platform&gt;/patch_info_full_zip"
/// (GZip or plain) with its detached signature, "version/patch_version_&lt;platform&gt;[_mark]" with the
/// server URLs and the list's size and MD5, and "version/head_config_&lt;platform&gt;[_mark]" encrypted under
/// <see cref="CipherKeys.HeadConfigKey"/> with its detached signature.
/// </summary>
public static class PatchTree
{
    /// <summary>
    /// File.WriteAllText would put the three preamble bytes of Encoding.UTF8 before the version
    /// table's first column name; this instance has no preamble.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Publishes the package at <paramref name="package"/> (the builder's output root) into <paramref name="root"/>.</summary>
    /// <exception cref="InvalidDataException">The package has no valid file list or version table.</exception>
    public static PublishResult Publish(string package, string root, PublishOptions options)
    {
        // Lower-cased once for the package folder and all published names, so on a case-sensitive
        // file system the package's platform folder must be lower case too.
        string platform = options.Platform.ToLowerInvariant();
        string bundles = Path.Combine(package, "bundles", platform);
        string listPath = Path.Combine(bundles, ResourceNames.ListFile);
        // A missing file surfaces as the I/O exception of ReadAllBytes; InvalidDataException means
        // the file was read but did not parse.
        PatchInfo list = PatchInfo.Parse(File.ReadAllBytes(listPath), listPath)
            ?? throw new InvalidDataException($"{listPath}: not a valid file list");
        var package_ = new PatchVersionFields(File.ReadAllBytes(Path.Combine(bundles, ResourceNames.PatchVersionFile)));
        if (!package_.isValid)
            throw new InvalidDataException($"{Path.Combine(bundles, ResourceNames.PatchVersionFile)}: not a valid version table");

        string files = Path.Combine(root, PatchServerHost.FileFolder);
        string repo = Path.Combine(files, ResourceNames.RepositoryFolder);
        Directory.CreateDirectory(repo);
        var published = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in list.Keys)
        {
            if (ResourceNames.IsPatchControlFile(name))
                continue;
            // The name comes from the list's MD5, which is not recomputed here. Two names with the
            // same MD5 share one repository file but keep separate entries in the published map.
            string md5 = list.GetItem(name)!.md5;
            File.Copy(Path.Combine(bundles, name), Path.Combine(repo, md5), overwrite: true);
            published[name] = md5;
        }

        string listDir = Path.Combine(files, options.VersionPath, "bundles", platform);
        Directory.CreateDirectory(listDir);
        string text = list.Dump();
        // These exact bytes are written, signed, measured and hashed, so with compression the
        // announced size and MD5 are those of the GZip data, not of the text.
        byte[] listBytes = options.Compress ? GZipText.Zip(text) : Utf8NoBom.GetBytes(text);
        string fullList = Path.Combine(listDir, ResourceNames.FullListZipFile);
        File.WriteAllBytes(fullList, listBytes);
        string? signature = null;
        if (options.SigningKey != null)
        {
            signature = fullList + SignatureFile.Suffix;
            File.WriteAllText(signature, SignatureFile.Sign(listBytes, options.SigningKey));
        }

        // With platform "Android" and mark "beta" the table is "patch_version_android_beta"; an
        // empty mark adds no underscore.
        string mark = options.SpMark.Length > 0 ? "_" + options.SpMark : "";
        string versionDir = Path.Combine(root, PatchServerHost.VersionFolder);
        Directory.CreateDirectory(versionDir);
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PatchVersionFields.KeyLcr] = package_.lcr.ToString(CultureInfo.InvariantCulture),
            [PatchVersionFields.KeyLuaRvn] = package_.luaRvn.ToString(CultureInfo.InvariantCulture),
            [PatchVersionFields.KeyEngineRvn] = package_.engineRvn.ToString(CultureInfo.InvariantCulture),
            [PatchVersionFields.KeyMinEngineRvn] = package_.minEngineRvn.ToString(CultureInfo.InvariantCulture),
            [PatchVersionFields.KeyDownload] = options.FileBase,
            [PatchVersionFields.KeyDownloadVersion] = options.VersionBase,
            [PatchVersionFields.KeySpMark] = options.SpMark,
            [PatchVersionFields.KeyVersionPath] = options.VersionPath,
            [PatchVersionFields.KeyDownloadLog] = "1",
            [PatchVersionFields.KeyPatchInfoSize] = listBytes.LongLength.ToString(CultureInfo.InvariantCulture),
            [PatchVersionFields.KeyPatchInfoMD5] = Md5Text.Of(listBytes),
        };
        if (options.VersionValues != null)
        {
            // Applied last, so a caller's entry replaces a computed one of the same key, and a new
            // key adds a column. The folders and file names above still follow the options.
            foreach (var (key, value) in options.VersionValues)
                values[key] = value;
        }
        string versionTable = Path.Combine(versionDir, "patch_version_" + platform + mark);
        File.WriteAllText(versionTable, VersionTableText(values), Utf8NoBom);

        string headConfig = Path.Combine(versionDir, "head_config_" + platform + mark);
        // Base64 text is pure ASCII, so the last conversion loses nothing.
        byte[] headBytes = Encoding.ASCII.GetBytes(Convert.ToBase64String(AesCipher.Encrypt(Encoding.UTF8.GetBytes(options.HeadConfigJson), Encoding.ASCII.GetBytes(CipherKeys.HeadConfigKey))));
        File.WriteAllBytes(headConfig, headBytes);
        string? headSignature = null;
        if (options.SigningKey != null)
        {
            // Signed as served, over the encrypted text: the client checks it before decrypting.
            headSignature = headConfig + SignatureFile.Suffix;
            File.WriteAllText(headSignature, SignatureFile.Sign(headBytes, options.SigningKey));
        }
        return new PublishResult(versionTable, headConfig, fullList, signature, published, headSignature);
    }

    /// <summary>A one-row version table: column names, definitions, values.</summary>
    public static string VersionTableText(IReadOnlyDictionary<string, string> values)
    {
        // One fixed name list drives all three rows and keeps the columns aligned: a=1, b=2 gives
        // "a\tb\n", "s\ts\n", "1\t2\n". Values are not escaped, so they must hold no tab or line
        // break.
        var names = new List<string>(values.Keys);
        return string.Join("\t", names) + "\n" + string.Join("\t", names.Select(_ => "s")) + "\n" +
            string.Join("\t", names.Select(n => values[n])) + "\n";
    }
}
