using System.Text;
using Framework.Tools;

namespace Framework.Patch;

/// <summary>
/// The version table: one row of settings of a resource version (version numbers, three file-server
/// and three version-server base URLs, the version's server folder, the size and MD5 of its file list,
/// sampling and size settings), read by column name from data row 1 of a tab-separated table. Missing
/// or malformed columns read as "" or 0; a table without its two header lines and a first data row is
/// invalid. The publisher writes the columns by these names; the client reads them (PatchVersion).
/// </summary>
public class PatchVersionFields
{
    public const string KeyLcr = "rvn";
    public const string KeyLuaRvn = "luaRvn";
    public const string KeyEngineRvn = "engineRvn";
    public const string KeyDownload = "download";
    public const string KeyDownloadFallback = "downloadFallback";
    public const string KeyDownloadFallback2 = "downloadFallback2";
    public const string KeyDownloadVersion = "downloadVersion";
    public const string KeyDownloadVersion1 = "downloadVersion1";
    public const string KeyDownloadVersion2 = "downloadVersion2";
    public const string KeySpMark = "spMark";
    public const string KeyForerunner = "forerunner";
    public const string KeyPostfix = "postfix";
    public const string KeyVersionPath = "version";
    public const string KeyMinEngineRvn = "minEngineRvn";
    public const string KeyPatchCompressed = "patchCompressed";
    public const string KeyOBBEnabled = "obb";
    public const string KeyDownloadLog = "downloadLog";
    public const string KeyNewbieSize = "newbieSize";
    public const string KeyPatchInfoSize = "patchInfoSize";
    public const string KeyPatchInfoMD5 = "patchInfoMD5";

    public int lcr;
    public int luaRvn;
    public int engineRvn;
    public string download = "";
    public string downloadFallback = "";
    public string downloadFallback2 = "";
    public string downloadVersion = "";
    public string downloadVersion1 = "";
    public string downloadVersion2 = "";
    public string spMark = "";
    public string forerunner = "";
    public string postfix = "";
    public string versionPath = "";
    public int minEngineRvn;
    public int patchCompressed;
    public int obb;
    public float downloadLog;
    public int newbieSize;

    /// <summary>Byte size of the server list file, exact over the whole 64-bit range.</summary>
    public long patchInfoSize;

    public string patchInfoMD5 = "";

    /// <summary>An empty, invalid table.</summary>
    protected PatchVersionFields()
    {
    }

    /// <summary>Reads a table from UTF-8 bytes; null bytes or a table that does not load leave it invalid.</summary>
    public PatchVersionFields(byte[]? bytes)
    {
        this.bytes = bytes;
        if (bytes == null)
            return;
        KTabFile table = KTabFile.LoadFromString(Encoding.UTF8.GetString(bytes));
        if (!table.LoadSucc || table.GetHeight() < 1)
            return;
        const int row = 1;
        lcr = table.GetInteger(row, KeyLcr);
        luaRvn = table.GetInteger(row, KeyLuaRvn);
        engineRvn = table.GetInteger(row, KeyEngineRvn);
        download = table.GetString(row, KeyDownload);
        downloadFallback = table.GetString(row, KeyDownloadFallback);
        downloadFallback2 = table.GetString(row, KeyDownloadFallback2);
        downloadVersion = table.GetString(row, KeyDownloadVersion);
        downloadVersion1 = table.GetString(row, KeyDownloadVersion1);
        downloadVersion2 = table.GetString(row, KeyDownloadVersion2);
        spMark = table.GetString(row, KeySpMark);
        forerunner = table.GetString(row, KeyForerunner);
        postfix = table.GetString(row, KeyPostfix);
        versionPath = table.GetString(row, KeyVersionPath);
        minEngineRvn = table.GetInteger(row, KeyMinEngineRvn);
        patchCompressed = table.GetInteger(row, KeyPatchCompressed);
        obb = table.GetInteger(row, KeyOBBEnabled);
        downloadLog = table.GetFloat(row, KeyDownloadLog);
        newbieSize = table.GetInteger(row, KeyNewbieSize);
        patchInfoSize = table.GetLong(row, KeyPatchInfoSize);
        patchInfoMD5 = table.GetString(row, KeyPatchInfoMD5);
        isValid = true;
    }

    /// <summary>The table's bytes exactly as received, kept so that they can be saved unchanged.</summary>
    public byte[]? bytes { get; }

    /// <summary>True once the bytes were present and the table loaded with a first data row.</summary>
    public bool isValid { get; }
}
