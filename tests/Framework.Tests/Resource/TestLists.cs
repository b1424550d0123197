using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>
/// File lists for tests written the short way: "name|tag|size" triples on lines or bars, where a tag that
/// is not already an MD5 text stands for the MD5 of the tag, so equal tags give equal MD5s.
/// </summary>
internal static class TestLists
{
    /// <summary>The canonical list text of the short form.</summary>
    public static string Text(string shortForm)
    {
        var fields = shortForm.Split(['\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
        var sb = new StringBuilder();
        for (int i = 0; i + 2 < fields.Length; i += 3)
            sb.Append(fields[i]).Append('|').Append(Md5(fields[i + 1])).Append('|').Append(fields[i + 2]).Append('|');
        if (sb.Length > 0)
            sb.Append('|');
        return sb.ToString();
    }

    /// <summary>The MD5 a tag stands for.</summary>
    public static string Md5(string tag) =>
        PatchInfo.IsMd5Text(tag) ? tag : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(tag)));

    /// <summary>The list of the short form; it must be valid.</summary>
    public static PatchInfo Parse(string shortForm, string source = "test list") =>
        PatchInfo.Parse(Text(shortForm), source) ?? throw new InvalidOperationException($"not a valid list: {shortForm}");

    /// <summary>One canonical triple.</summary>
    public static string Entry(string name, string tag, long size) =>
        name + "|" + Md5(tag) + "|" + size.ToString(CultureInfo.InvariantCulture) + "|";
}
