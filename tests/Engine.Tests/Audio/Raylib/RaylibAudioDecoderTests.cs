/*
 * Feeds RaylibAudioDecoder whole files held in memory and checks the AudioClip or the exception
 * that comes back. Wav builds a minimal valid file, so the expected samples, channel count and
 * rate are known exactly and no asset on disk is needed. The failure tests separate data that
 * cannot be decoded, an InvalidDataException, from a type that is not supported, an
 * ArgumentException.
 */
using System.Buffers.Binary;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Raylib;

namespace Gorsel.Engine.Tests.Audio.Raylib;

public sealed class RaylibAudioDecoderTests
{
    // A 16-bit PCM WAV file made in memory.
    private static byte[] Wav(short[] samples, int channels, int rate)
    {
        // The header takes 44 bytes and a 16-bit sample 2, so the eight samples used below make a
        // 60-byte file.
        var file = new byte[44 + samples.Length * 2];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header: 52 for a 60-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], file.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: stereo at 44100 Hz gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return file;
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void AWavFileInMemoryBecomesItsSamples(int channels, int rate)
    {
        short[] pcm = [0, 16384, -16384, 32767, -32768, 100, 200, -300];
        AudioClip clip = RaylibAudioDecoder.Decode("Audios/SFX/UI/ui_work.wav", "wav", Wav(pcm, channels, rate));

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(pcm.Length, clip.Samples!.Length);
        for (int i = 0; i < pcm.Length; i++)
            Assert.Equal(pcm[i] / 32768f, clip.Samples[i], 3);
        // Length counts frames, not samples: 8 stereo samples are 4 frames, about 0.00009 s at
        // 44100 Hz.
        Assert.Equal(pcm.Length / channels / (float)rate, clip.Length, 6);
    }

    [Fact]
    public void DamagedDataIsReportedByName()
    {
        // The bytes are a valid WAV but are offered as .ogg, so the stated type decides how they
        // are read.
        byte[] wav = Wav([1, 2, 3, 4], 1, 8000);
        var e = Assert.Throws<InvalidDataException>(() => RaylibAudioDecoder.Decode("ui_open.ogg", ".ogg", wav));
        Assert.Contains("ui_open.ogg", e.Message);
        Assert.Throws<InvalidDataException>(() => RaylibAudioDecoder.Decode("empty.wav", ".wav", []));
        Assert.Throws<InvalidDataException>(() => RaylibAudioDecoder.Decode("junk.wav", ".wav", new byte[100]));
    }

    [Fact]
    public void UnsupportedTypesAreRefused()
        => Assert.Throws<ArgumentException>(() => RaylibAudioDecoder.Decode("x.aiff", "aiff", new byte[10]));
}
