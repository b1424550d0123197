using System.Globalization;
using System.Text;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// An optional record file of fetched sub-package files ("&lt;data&gt;/log/MMddHHmmss.rec", one
/// "name|order|real time|size" line per record). Nothing in the game writes it; a developer may. Main thread.
/// </summary>
public static class SubpackageDebug
{
    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    static SubpackageDebug()
    {
        ResetRegistry.Register("SubpackageDebug.ResetStatics", ResetStatics);
    }

    /// <summary>The order written into each record; -1 until set.</summary>
    public static int subpkgOrder { get; private set; } = -1;

    /// <summary>The record file, fixed at the first record; null before.</summary>
    public static string? recordFilePath { get; private set; }

    /// <summary>The record line of one file.</summary>
    public static string FormatRecord(string file, int order, float realTime, long size) =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", file, order, realTime, size);

    /// <summary>Appends one record; the first call fixes the file from the local time and creates its folder.</summary>
    public static void SubpkgRecord(string file, long size)
    {
        if (recordFilePath == null)
        {
            recordFilePath = string.Format(CultureInfo.InvariantCulture, "{0}/log/{1}.rec",
                ResourceModule.GetAppDataPath().TrimEnd('/'), DateTime.Now.ToString("MMddHHmmss", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(Path.GetDirectoryName(recordFilePath)!);
        }
        try
        {
            using var writer = new StreamWriter(recordFilePath, append: true, Utf8WithBom);
            writer.WriteLine(FormatRecord(file, subpkgOrder, Downloader.GetTimeStamp(), size));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"SUBPACKAGE: the record file {recordFilePath} could not be written: {e.Message}");
        }
    }

    /// <summary>Sets the order written into later records.</summary>
    public static void SetSubpkgOrder(int order) => subpkgOrder = order;

    /// <summary>True when the package carries no bundle and no video (every file must ship in the package); an empty package gives true.</summary>
    public static bool NeedInitAtFirst()
    {
        PathProvider? app = PathUtils.GetProvider(ProviderType.App);
        if (app == null)
            return true;
        foreach (string name in app.GetEnumerator())
        {
            if (!ResourceModule.IsMustInAppRes(name))
                return false;
        }
        return true;
    }

    private static void ResetStatics()
    {
        subpkgOrder = -1;
        recordFilePath = null;
    }
}
