using System.Runtime.InteropServices;

namespace Brisle.Native;

/// <summary>The libc memory-mapping calls that place LuaJIT in the address space.</summary>
internal static unsafe partial class LibC
{
    public const int ProtNone = 0x0;
    public const int MapPrivate = 0x02;
    public const int MapAnonymous = 0x20;
    public const int MapNoReserve = 0x4000;

    /// <summary>Maps exactly at the address or fails (EEXIST) when anything is there; kernels before 4.17 take it as a hint.</summary>
    public const int MapFixedNoReplace = 0x100000;

    /// <summary>What mmap answers on failure.</summary>
    public static readonly IntPtr MapFailed = new(-1);

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    public static partial IntPtr MMap(IntPtr address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
    public static partial int MUnmap(IntPtr address, nuint length);
}
