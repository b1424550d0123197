using System.Runtime.InteropServices;

namespace Gorsel.Engine.UI.Fonts.FreeType.Native;

/// <summary>
/// The few FreeType 2 entry points the glyph rasteriser calls, and the field offsets it reads of FreeType's
/// records (64-bit Linux, FreeType 2.10 and later: FT_Long and FT_Pos are 64 bits). All raw declarations of
/// the library live here.
/// </summary>
internal static unsafe partial class FreeTypeNative
{
    private const string Library = "libfreetype.so.6";

    /// <summary>FT_LOAD_RENDER: load the glyph and render it to an 8-bit coverage bitmap.</summary>
    public const int LoadRender = 1 << 2;

    /// <summary>FT_LOAD_NO_BITMAP: use outlines, not the embedded bitmaps.</summary>
    public const int LoadNoBitmap = 1 << 3;

    /// <summary>FT_PIXEL_MODE_GRAY.</summary>
    public const byte PixelModeGray = 2;

    // FT_FaceRec: the glyph slot pointer.
    public const int FaceGlyph = 152;

    // FT_GlyphSlotRec: advance (FT_Vector, 26.6), bitmap (FT_Bitmap), bitmap_left, bitmap_top.
    public const int SlotAdvanceX = 128;
    public const int SlotBitmap = 152;
    public const int SlotBitmapLeft = 192;
    public const int SlotBitmapTop = 196;

    // FT_Bitmap: rows, width, pitch, buffer, num_grays, pixel_mode.
    public const int BitmapRows = 0;
    public const int BitmapWidth = 4;
    public const int BitmapPitch = 8;
    public const int BitmapBuffer = 16;
    public const int BitmapPixelMode = 26;

    [LibraryImport(Library, EntryPoint = "FT_Init_FreeType")]
    public static partial int InitFreeType(nint* library);

    [LibraryImport(Library, EntryPoint = "FT_Done_FreeType")]
    public static partial int DoneFreeType(nint library);

    [LibraryImport(Library, EntryPoint = "FT_New_Memory_Face")]
    public static partial int NewMemoryFace(nint library, byte* data, nint size, nint faceIndex, nint* face);

    [LibraryImport(Library, EntryPoint = "FT_Done_Face")]
    public static partial int DoneFace(nint face);

    [LibraryImport(Library, EntryPoint = "FT_Set_Char_Size")]
    public static partial int SetCharSize(nint face, nint width26Dot6, nint height26Dot6, uint horizontalDpi, uint verticalDpi);

    [LibraryImport(Library, EntryPoint = "FT_Load_Char")]
    public static partial int LoadChar(nint face, nuint charCode, int loadFlags);

    [LibraryImport(Library, EntryPoint = "FT_Load_Glyph")]
    public static partial int LoadGlyph(nint face, uint glyphIndex, int loadFlags);

    [LibraryImport(Library, EntryPoint = "FT_Library_Version")]
    public static partial void LibraryVersion(nint library, int* major, int* minor, int* patch);
}
