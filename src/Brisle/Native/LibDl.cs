using System.Runtime.InteropServices;

namespace Brisle.Native;

/// <summary>The few libdl entry points the loader needs: the runtime's own loader cannot ask for global symbols.</summary>
internal static unsafe partial class LibDl
{
    public const int RtldNow = 0x2;
    public const int RtldGlobal = 0x100;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr DlOpen(string fileName, int flags);

    [LibraryImport("libc", EntryPoint = "dlsym", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr DlSym(IntPtr handle, string symbol);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    public static partial IntPtr DlError();

    /// <summary>The last libdl error text, or an empty text.</summary>
    public static string LastError()
    {
        IntPtr p = DlError();
        return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
    }
}
