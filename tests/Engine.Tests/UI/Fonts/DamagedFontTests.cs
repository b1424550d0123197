/*
 * Feeds damaged copies of a real font to the FreeType rasterizer and checks that it either draws
 * or refuses with InvalidDataException. Damage is done in two ways: single bytes inside the
 * tables, and offsets or lengths in the table directory. Each case works on a fresh clone, so
 * faults do not add up, and a last test shows that the undamaged file really draws.
 */
using System.Buffers.Binary;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Fonts.FreeType;

namespace Gorsel.Engine.Tests.UI.Fonts;

public sealed class DamagedFontTests
{
    /// <summary>
    /// The font has to be installed at this path; otherwise reading it throws and the tests fail.
    /// </summary>
    private const string Latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    /// <summary>Makes the face and draws a few glyphs; a refused file is fine, a crash is not.</summary>
    private static void DrawOrRefuse(byte[] font)
    {
        try
        {
            using var face = new FreeTypeGlyphRasterizer("damaged", font);
            foreach (int c in "Ag\u00E9\u20AC?")
            {
                var glyph = face.Rasterize(c, 24);
                // A glyph may have no bitmap, but if it has one, it must hold exactly one byte per
                // pixel.
                Assert.True(glyph.Coverage is null || glyph.Coverage.Length == glyph.Width * glyph.Height);
                face.HasGlyph(c);
                face.GetMetrics(24);
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    /// <summary>(offset, length) of each table in the directory.</summary>
    private static List<(int Offset, int Length)> Tables(byte[] font)
    {
        var tables = new List<(int, int)>();
        // A TrueType file keeps its table count as a big-endian 16-bit number at byte 4, and
        // 16-byte records follow from byte 12. In each record the offset is at 8 and the length at
        // 12.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            tables.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12))));
        }
        return tables;
    }

    [Fact]
    public void OneChangedByteInAnyTableNeverTakesTheProcessDown()
    {
        byte[] good = File.ReadAllBytes(Latin);
        foreach (var (offset, length) in Tables(good))
        {
            // The first bytes tend to hold versions and counts; the middle and last byte reach the
            // data itself.
            foreach (int at in new[] { offset, offset + 2, offset + 4, offset + length / 2, offset + length - 1 })
            {
                foreach (byte value in new byte[] { 0xFF, 0x00, 0x7F })
                {
                    // For an empty table the last position falls one byte before its start, so
                    // positions are checked against the file.
                    if (at < 0 || at >= good.Length)
                        continue;
                    byte[] font = (byte[])good.Clone();
                    font[at] = value;
                    DrawOrRefuse(font);
                }
            }
        }
    }

    [Theory]
    [InlineData(8)]  // a table's offset
    [InlineData(12)] // a table's length
    public void DirectoryEntriesPointingAnywhereAreSurvived(int field)
    {
        byte[] good = File.ReadAllBytes(Latin);
        int count = BinaryPrimitives.ReadUInt16BigEndian(good.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The first value overflows 32 bits when a small number is added: 0xFFFFFFF0 + 0x20
            // wraps to 0x10. The second leaves two bytes before the end of the file when used as
            // an offset, and zero points at the file header or makes the table empty.
            foreach (uint value in new[] { 0xFFFFFFF0u, (uint)good.Length - 2, 0u })
            {
                byte[] font = (byte[])good.Clone();
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + i * 16 + field), value);
                DrawOrRefuse(font);
            }
        }
    }

    /// <summary>
    /// Guards the tests above: they would also pass with a rasterizer that refused all files.
    /// </summary>
    [Fact]
    public void TheGoodFileDrawsInk()
    {
        using var face = new FreeTypeGlyphRasterizer("latin", File.ReadAllBytes(Latin));
        var a = face.Rasterize('A', 24);
        Assert.True(a.Width > 5 && a.Height > 10 && a.Advance > 10);
        Assert.Contains(a.Coverage!, b => b > 200);
        Assert.True(a.BearingTop > 10);
    }
}
