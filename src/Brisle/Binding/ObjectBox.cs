using System.Runtime.InteropServices;

namespace Brisle.Binding;

/// <summary>
/// The payload of the one userdata that stands for a native object in a state: a process-wide cookie
/// (so a foreign userdata is never taken for ours), the state's index and the object's handle.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public ulong Cookie;
    public int State;
    public int Handle;

    public static readonly ulong ProcessCookie = (ulong)Random.Shared.NextInt64() | 1UL;
}
