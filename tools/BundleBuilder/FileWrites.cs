using System.Security.Cryptography;
using System.Text;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>Atomic file writes and MD5 text forms.</summary>
public static class FileWrites
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Writes into a temporary file beside the target, then renames it over the target.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                fs.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Writes UTF-8 text without a byte-order mark, atomically.</summary>
    public static void WriteAtomic(string path, string text) => WriteAtomic(path, s_utf8.GetBytes(text));

    /// <summary>32 lower-case hex digits.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>MD5 of a file's content, or "" when it cannot be read.</summary>
    public static string Md5File(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }
}
