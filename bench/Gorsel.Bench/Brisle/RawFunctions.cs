using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gorsel.Bench.Brisle;

/// <summary>The floor: a bare C function registered without the layer's wrapper or argument handling.</summary>
internal static unsafe class RawFunctions
{
    public static int Count;

    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> NothingPointer = &Nothing;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Nothing(IntPtr l)
    {
        Count++;
        return 0;
    }
}
