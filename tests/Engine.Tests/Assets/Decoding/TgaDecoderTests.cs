/*
 * Builds tiny uncompressed TGA files in memory and checks how TgaDecoder orders rows, columns and
 * channels, and which files it refuses. File writes the same four-pixel picture for any type,
 * depth and descriptor, so the expected pixels stay the same however they were stored. The refusal
 * tests ask for an unsupported header, cut the end off or overwrite single header bytes.
 */
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;

namespace Gorsel.Engine.Tests.Assets.Decoding;

public sealed class TgaDecoderTests
{
    // A 2 × 2 file: red, green / blue, white in reading order, stored as the descriptor says.
    private static byte[] File(int type, int bits, int descriptor, int idLength = 0, int cut = 0)
    {
        // Each pixel has its own alpha, so a swapped pixel shows in the 32-bit cases even where
        // colours might agree.
        byte[][] rgba = [[255, 0, 0, 10], [0, 255, 0, 20], [0, 0, 255, 30], [255, 255, 255, 40]];
        // Descriptor bit 0x20 stores the top row first, and bit 0x10 stores each row from right to
        // left.
        bool topFirst = (descriptor & 0x20) != 0, rightToLeft = (descriptor & 0x10) != 0;
        var data = new List<byte>();
        for (int y = 0; y < 2; y++)
        {
            // With the bottom row stored first, y = 0 writes picture row 1.
            int row = topFirst ? y : 1 - y;
            for (int x = 0; x < 2; x++)
            {
                byte[] p = rgba[row * 2 + (rightToLeft ? 1 - x : x)];
                // Grey files keep only the red value, so the picture becomes 255, 0 / 0, 255.
                // Colour is stored as blue, green, red.
                if (bits == 8)
                    data.Add(p[0]);
                else
                    data.AddRange(bits == 32 ? [p[2], p[1], p[0], p[3]] : [p[2], p[1], p[0]]);
            }
        }
        // The 18-byte header holds width at 12 and height at 14, both 16-bit with the low byte
        // first.
        var file = new List<byte> { (byte)idLength, 0, (byte)type, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, (byte)bits, (byte)descriptor };
        // The id field lies between header and pixels, so a decoder that ignores its length would
        // read shifted colours.
        file.AddRange(new byte[idLength]);
        file.AddRange(data);
        return file.Take(file.Count - cut).ToArray();
    }

    [Theory]
    [InlineData(32, 0x28, 0)]
    [InlineData(32, 0x08, 3)]
    [InlineData(24, 0x00, 0)]
    [InlineData(24, 0x30, 0)]
    public void TrueColourFilesComeOutTopRowFirstInRgbOrder(int bits, int descriptor, int idLength)
    {
        // The four descriptors cover top-first, bottom-first, and top-first from right to left;
        // one case also has a 3-byte id.
        DecodedImage image = TgaDecoder.Decode(File(2, bits, descriptor, idLength), "t.tga");
        Assert.Equal((2, 2), (image.Width, image.Height));
        if (bits == 32)
        {
            Assert.Equal(TextureFormat.RGBA32, image.Format);
            Assert.Equal(new byte[] { 255, 0, 0, 10, 0, 255, 0, 20, 0, 0, 255, 30, 255, 255, 255, 40 }, image.Pixels);
        }
        else
        {
            Assert.Equal(TextureFormat.RGB24, image.Format);
            Assert.Equal(new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 }, image.Pixels);
        }
    }

    [Fact]
    public void GreyFilesRepeatTheirValueInEachChannel()
    {
        DecodedImage image = TgaDecoder.Decode(File(3, 8, 0x20), "g.tga");
        Assert.Equal(TextureFormat.RGB24, image.Format);
        Assert.Equal(new byte[] { 255, 255, 255, 0, 0, 0, 0, 0, 0, 255, 255, 255 }, image.Pixels);
    }

    [Theory]
    [InlineData(10, 32, 0, "image type 10")]
    [InlineData(1, 8, 0, "image type 1")]
    [InlineData(2, 16, 0, "16 bits per pixel")]
    [InlineData(3, 24, 0, "24 bits per pixel")]
    [InlineData(2, 32, 1, "cut short")]
    public void UnreadableFilesAreRefusedNamingTheFileAndTheReason(int type, int bits, int cut, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => TgaDecoder.Decode(File(type, bits, 0x20, cut: cut), "ui/bad.tga"));
        Assert.Contains("ui/bad.tga", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void AHeaderAloneOrAColourMapIsRefused()
    {
        // Ten bytes are fewer than the 18 of the header.
        Assert.Contains("header", Assert.Throws<InvalidDataException>(() => TgaDecoder.Decode(new byte[10], "h.tga")).Message);
        byte[] mapped = File(2, 32, 0x20);
        // Byte 1 says whether a colour map is present; the image type stays 2, so this byte alone
        // causes the refusal.
        mapped[1] = 1;
        Assert.Contains("colour-mapped", Assert.Throws<InvalidDataException>(() => TgaDecoder.Decode(mapped, "m.tga")).Message);
    }

    [Fact]
    public void AnImageWiderThanTheCapIsRefusedBeforeItsPixelsAreRead()
    {
        byte[] huge = File(2, 32, 0x20);
        // Both sides become 65535 while only 16 pixel bytes follow. The message must speak of the
        // cap, which shows that the size is checked before the data length.
        huge[12] = 0xFF;
        huge[13] = 0xFF;
        huge[14] = 0xFF;
        huge[15] = 0xFF;
        Assert.Contains("cap", Assert.Throws<InvalidDataException>(() => TgaDecoder.Decode(huge, "w.tga")).Message);
    }
}
