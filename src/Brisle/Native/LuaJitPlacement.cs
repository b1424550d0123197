using System.Globalization;
using System.Runtime.InteropServices;

namespace Brisle.Native;

/// <summary>
/// Loads LuaJIT where its compiled code has room. LuaJIT puts machine code within about ±1 GB of its own
/// code (x64 branches are 32-bit relative). Left to itself, the loader maps the library into the highest
/// hole of the address space, and in a .NET process that hole lies between the runtime's big reservations
/// (tens of GB for the GC, 2 GB of executable memory): a few MB are free around it, so traces keep failing
/// with "failed to allocate mcode memory", each failure flushing every trace. So, before loading, the
/// holes above a spot well below the lowest mapping are taken by inaccessible reservations; the library
/// then lands just below that spot, with gigabytes free on both sides that top-down mappings never reach,
/// and the reservations are released.
/// </summary>
/// <remarks>Linux x64 only; elsewhere the library loads as the loader places it.</remarks>
internal static class LuaJitPlacement
{
    /// <summary>How far from its own code LuaJIT places machine code on x64.</summary>
    public const long MachineCodeReach = (1L << 30) - (1L << 21);

    /// <summary>How far below the lowest mapping the library goes, at least (plus a random part of as much again).</summary>
    private const long Depth = 64L << 30;

    /// <summary>Holes smaller than this cannot take the library, so they are left alone.</summary>
    private const long SmallestFilledHole = 256L << 10;

    private const long Alignment = 64L << 10;

    /// <summary>How often the holes are read and taken again: the runtime's own threads map memory meanwhile.</summary>
    private const int Rounds = 8;

    /// <summary>Runs <paramref name="load"/> (a dlopen of LuaJIT) with the holes above the chosen spot taken.</summary>
    public static IntPtr Load(Func<IntPtr> load)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return load();
        List<(long Start, long End)> reservations = new();
        try
        {
            Reserve(reservations);
            return load();
        }
        finally
        {
            foreach ((long start, long end) in reservations)
                LibC.MUnmap((IntPtr)start, (nuint)(end - start));
        }
    }

    /// <summary>Bytes not mapped within LuaJIT's machine-code reach of <paramref name="address"/>.</summary>
    public static long FreeSpaceNear(IntPtr address)
    {
        long low = (long)address - MachineCodeReach;
        long high = (long)address + MachineCodeReach;
        long free = 0;
        long cursor = low;
        foreach (Mapping m in ReadMappings())
        {
            if (m.End <= cursor || m.Start >= high)
                continue;
            if (m.Start > cursor)
                free += m.Start - cursor;
            cursor = m.End;
        }
        if (high > cursor)
            free += high - cursor;
        return free;
    }

    private static void Reserve(List<(long Start, long End)> reservations)
    {
        List<Mapping> mappings = ReadMappings();
        int top = StackIndex(mappings);
        // The largest hole below the stack is the free middle of the address space; its top is where
        // top-down mappings grow from.
        int below = -1;
        long largest = 0;
        for (int i = 0; i + 1 < top; i++)
        {
            long hole = mappings[i + 1].Start - mappings[i].End;
            if (hole > largest)
            {
                largest = hole;
                below = i;
            }
        }
        if (below < 0 || largest < 4 * Depth)
            return;
        long frontier = mappings[below + 1].Start;
        long spot = (frontier - Depth - Random.Shared.NextInt64(Depth)) & ~(Alignment - 1);
        for (int round = 0; round < Rounds; round++)
        {
            bool open = false;
            for (int i = 0; i + 1 < top; i++)
            {
                long start = Math.Max(mappings[i].End, spot);
                long end = mappings[i + 1].Start;
                if (end - start >= SmallestFilledHole)
                    open |= !TryReserve(start, end, reservations);
            }
            if (!open)
                return;
            mappings = ReadMappings();
            top = StackIndex(mappings);
        }
    }

    /// <summary>Only mappings below the main stack matter: the kernel searches for room below it, top down.</summary>
    private static int StackIndex(List<Mapping> mappings)
    {
        int stack = mappings.FindIndex(m => m.Name == "[stack]");
        return stack < 0 ? mappings.Count : stack;
    }

    /// <summary>Takes a hole whole; false when part of it is mapped meanwhile (it is then read again).</summary>
    private static bool TryReserve(long start, long end, List<(long Start, long End)> reservations)
    {
        // NOTE: another thread may map into a hole meanwhile; that reservation then fails, which is harmless.
        IntPtr p = LibC.MMap((IntPtr)start, (nuint)(end - start), LibC.ProtNone,
            LibC.MapPrivate | LibC.MapAnonymous | LibC.MapNoReserve | LibC.MapFixedNoReplace, -1, 0);
        if (p == LibC.MapFailed)
            return false;
        if ((long)p != start)
        {
            // An old kernel took the address as a hint and mapped elsewhere.
            LibC.MUnmap(p, (nuint)(end - start));
            return true;
        }
        reservations.Add((start, end));
        return true;
    }

    private static List<Mapping> ReadMappings()
    {
        var mappings = new List<Mapping>();
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ', dash + 1);
            if (dash <= 0 || space <= dash)
                continue;
            long start = long.Parse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            long end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            int name = line.IndexOf(" /", space, StringComparison.Ordinal);
            int bracket = line.IndexOf(" [", space, StringComparison.Ordinal);
            int at = name >= 0 ? name : bracket;
            mappings.Add(new Mapping(start, end, at >= 0 ? line[(at + 1)..] : ""));
        }
        return mappings;
    }

    private readonly record struct Mapping(long Start, long End, string Name);
}
