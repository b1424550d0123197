using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// Finds functions that raylib's library holds but does not export: the GLFW it is built with is
/// linked in with hidden symbols. The library ships with its symbol table, so a function's offset
/// is read from the ELF file and placed by the offset of an exported function ("InitWindow").
/// Linux x64 only; null wherever a step does not work (another platform, a stripped library).
/// </summary>
internal static unsafe partial class RaylibInternals
{
    private const string Anchor = "InitWindow";
    private const uint SymbolTable = 2;
    private static Dictionary<string, nint>? s_found;

    /// <summary>The address of each named function, or null when they cannot all be found.</summary>
    public static IReadOnlyDictionary<string, nint>? Find(params string[] names)
    {
        if (s_found != null)
            return names.All(s_found.ContainsKey) ? s_found : null;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return null;
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(library, Anchor);
            DlInfo info;
            if (DlAddr(anchor, &info) == 0 || info.FileName == 0)
                return null;
            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            Dictionary<string, ulong> offsets = ReadSymbols(File.ReadAllBytes(path), [Anchor, .. names]);
            if (!offsets.TryGetValue(Anchor, out ulong anchorOffset))
                return null;
            nint bias = anchor - (nint)anchorOffset;
            var found = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (var (name, offset) in offsets)
                found[name] = bias + (nint)offset;
            s_found = found;
            return names.All(found.ContainsKey) ? found : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The values of the named function symbols of an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            ReadOnlySpan<byte> section = elf.Slice(checked((int)sectionsAt + s * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                continue;
            int symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ReadOnlySpan<byte> strings = elf.Slice(checked((int)sectionsAt + link * sectionSize), 64);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            int stringsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            ReadOnlySpan<byte> text = elf.Slice(stringsAt, stringsSize);
            for (int at = symbolsAt; at + 24 <= symbolsAt + symbolsSize; at += 24)
            {
                ReadOnlySpan<byte> symbol = elf.Slice(at, 24);
                const int function = 2;
                if ((symbol[4] & 0xF) != function)
                    continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ReadOnlySpan<byte> rest = text[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, DlInfo* info);
}
