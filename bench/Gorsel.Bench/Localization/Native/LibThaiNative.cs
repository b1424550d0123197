using System.Runtime.InteropServices;

namespace Gorsel.Bench.Localization.Native;

/// <summary>libthai's word breaker (Debian libthai0), the reference the Thai splitter is measured against.</summary>
internal static unsafe partial class LibThaiNative
{
    private const string Library = "libthai.so.0";

    /// <summary>A breaker over a dictionary file; null takes the system's dictionary.</summary>
    [LibraryImport(Library, EntryPoint = "th_brk_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint BrkNew(string? dictPath);

    [LibraryImport(Library, EntryPoint = "th_brk_delete")]
    public static partial void BrkDelete(nint brk);

    /// <summary>Break positions of a zero-terminated wide (UTF-32 on Linux) text; returns how many were written.</summary>
    [LibraryImport(Library, EntryPoint = "th_brk_wc_find_breaks")]
    public static partial int BrkWcFindBreaks(nint brk, int* text, int* positions, nuint positionCount);
}
