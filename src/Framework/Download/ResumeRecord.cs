using System.Globalization;
using System.Text;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// What is known about the bytes of a partial transfer's side file, kept beside it ("&lt;side file&gt;.resume")
/// so that a later start resumes it with a "Range" request: the listed size and MD5 of the file it belongs
/// to, the validators the server sent with it (ETag, Last-Modified) and how many of its bytes were written
/// by answers for that file. Written as a small text file through a rename; anything unreadable counts as no
/// record. The MD5 check of the whole file stays the judge: a record only saves bytes, it never passes a file.
/// </summary>
internal sealed record ResumeRecord(long Size, string Md5, string? ETag, string? LastModified, long Prefix)
{
    /// <summary>Suffix of the record after its side file's name.</summary>
    public const string Suffix = ".resume";

    /// <summary>The record's path for <paramref name="sideFile"/>.</summary>
    public static string PathOf(string sideFile) => sideFile + Suffix;

    /// <summary>The record of <paramref name="sideFile"/>, or null when there is none or it cannot be read.</summary>
    public static ResumeRecord? Read(string sideFile)
    {
        string path = PathOf(sideFile);
        string[] lines;
        try
        {
            if (!File.Exists(path))
                return null;
            var info = new FileInfo(path);
            // A record is a few short lines; anything larger is not one.
            if (info.Length > 4096)
                return null;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        long size = -1, prefix = -1;
        string? md5 = null, etag = null, lastModified = null;
        foreach (string line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            string value = line[(eq + 1)..];
            switch (line[..eq])
            {
                case "size":
                    long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out size);
                    break;
                case "md5":
                    md5 = value;
                    break;
                case "etag":
                    etag = value.Length > 0 ? value : null;
                    break;
                case "lastModified":
                    lastModified = value.Length > 0 ? value : null;
                    break;
                case "prefix":
                    long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out prefix);
                    break;
            }
        }
        return size < 0 || prefix < 0 || md5 == null ? null : new ResumeRecord(size, md5, etag, lastModified, prefix);
    }

    /// <summary>True when the record describes a part of the file listed with <paramref name="size"/> and <paramref name="md5"/>.</summary>
    public bool IsFor(long size, string md5) =>
        Size == size && size > 0 && md5.Length > 0 && string.Equals(Md5, md5, StringComparison.Ordinal) && Prefix <= size;

    /// <summary>
    /// The "If-Range" value for a resumed request: a strong ETag, else the Last-Modified date; null without
    /// either, when only the listed MD5 vouches for the bytes.
    /// </summary>
    public string? IfRange => ETag is { } tag && !tag.StartsWith("W/", StringComparison.Ordinal) ? tag : LastModified;

    /// <summary>Writes the record beside <paramref name="sideFile"/> (a side file and a rename); false with a log line when it cannot.</summary>
    public bool Write(string sideFile)
    {
        string path = PathOf(sideFile);
        string scratch = path + ".new";
        var text = new StringBuilder(160)
            .Append("size=").Append(Size.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("md5=").Append(Md5).Append('\n')
            .Append("etag=").Append(OneLine(ETag)).Append('\n')
            .Append("lastModified=").Append(OneLine(LastModified)).Append('\n')
            .Append("prefix=").Append(Prefix.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            File.WriteAllText(scratch, text.ToString());
            File.Move(scratch, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log($"DOWNLOAD: the resume record {path} could not be written ({e.Message}); the transfer starts over next time");
            Delete(sideFile);
            return false;
        }
    }

    /// <summary>Deletes the record of <paramref name="sideFile"/> when there is one.</summary>
    public static void Delete(string sideFile)
    {
        string path = PathOf(sideFile);
        try
        {
            if (File.Exists(path))
                File.Delete(path);
            if (File.Exists(path + ".new"))
                File.Delete(path + ".new");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"DOWNLOAD: the resume record {path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>
    /// Readies <paramref name="sideFile"/> for a resume of the file listed with <paramref name="size"/> and
    /// <paramref name="md5"/>: with a matching record the side file is cut back to the bytes the record
    /// vouches for and true is returned; otherwise the record is dropped and false is returned.
    /// </summary>
    public static bool PrepareResume(string sideFile, long size, string md5)
    {
        ResumeRecord? record = Read(sideFile);
        if (record == null)
            return false;
        long length;
        try
        {
            var info = new FileInfo(sideFile);
            length = info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            length = -1;
        }
        if (!record.IsFor(size, md5) || length <= 0)
        {
            Delete(sideFile);
            return false;
        }
        long keep = Math.Min(length, record.Prefix);
        if (keep <= 0)
        {
            Delete(sideFile);
            return false;
        }
        if (keep < length)
        {
            // Bytes past the record came after its last write (a killed process): only what it vouches for stays.
            try
            {
                using var stream = new FileStream(sideFile, FileMode.Open, FileAccess.Write, FileShare.None);
                stream.SetLength(keep);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Log($"DOWNLOAD: {sideFile} could not be cut back to {keep} bytes ({e.Message}); it starts over");
                Delete(sideFile);
                return false;
            }
        }
        return true;
    }

    private static string OneLine(string? value) =>
        value == null ? "" : value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
}
