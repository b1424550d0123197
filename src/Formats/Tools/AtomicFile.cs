using System.Text;

namespace Framework.Tools;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a side file beside the
/// target, which then replaces the target in one rename. Any thread.
/// </summary>
internal static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    /// <exception cref="IOException">The write or the rename failed; the target is unchanged.</exception>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Writes the bytes.</summary>
    /// <exception cref="IOException">The write or the rename failed; the target is unchanged.</exception>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string temp = path + ".write-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Gorsel.Engine.Core.EngineLog.Warning($"FILE: the side file {path} could not be removed: {e.Message}");
        }
    }
}
