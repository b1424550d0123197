using System.Security.Cryptography;

namespace Gorsel.Tools.PatchServer;

/// <summary>What <see cref="PatchTree.Publish"/> makes of a package.</summary>
/// <param name="VersionBase">Version-server base URL written into the version table (ends with "/").</param>
/// <param name="FileBase">File-server base URL written into the version table (ends with "/").</param>
/// <param name="Platform">Build platform name; lower-cased in file names.</param>
/// <param name="VersionPath">Server folder of the version under the file base.</param>
/// <param name="Compress">GZip the published full list.</param>
/// <param name="HeadConfigJson">Plain text of the head configuration (a JSON array).</param>
/// <param name="SigningKey">The publisher's ECDSA P-256 key; null publishes an unsigned list and head configuration.</param>
/// <param name="SpMark">Special mark in the version table and head configuration names ("" for none).</param>
/// <param name="VersionValues">Further version-table values by column name.</param>
public sealed record PublishOptions(
    string VersionBase,
    string FileBase,
    string Platform = "Windows",
    string VersionPath = "v1",
    bool Compress = true,
    string HeadConfigJson = "[]",
    ECDsa? SigningKey = null,
    string SpMark = "",
    IReadOnlyDictionary<string, string>? VersionValues = null);
