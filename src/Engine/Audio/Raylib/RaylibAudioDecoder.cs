using System.Text;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Audio.Raylib;

/// <summary>
/// Decodes sound files held in memory (as asset bundles hand them over) into sample clips, with
/// raylib's decoders (WAV, OGG, MP3, FLAC). CPU only: no sound card or window is needed.
/// </summary>
public static unsafe class RaylibAudioDecoder
{
    private static readonly string[] Supported = [".wav", ".ogg", ".mp3", ".flac"];

    /// <summary>
    /// Decodes <paramref name="data"/> as a file of type <paramref name="fileType"/> (".ogg", ...).
    /// Throws <see cref="InvalidDataException"/> naming the clip when the data cannot be decoded.
    /// </summary>
    public static AudioClip Decode(string name, string fileType, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fileType);
        string type = fileType.StartsWith('.') ? fileType.ToLowerInvariant() : "." + fileType.ToLowerInvariant();
        if (Array.IndexOf(Supported, type) < 0)
            throw new ArgumentException($"AUDIO: '{name}': {type} is not a sound type raylib decodes ({string.Join(", ", Supported)}).", nameof(fileType));
        if (data.IsEmpty)
            throw new InvalidDataException($"AUDIO: '{name}' has no data.");

        Rendering.Raylib.Native.RaylibLog.Install();
        byte[] typeBytes = Encoding.ASCII.GetBytes(type + "\0");
        Raylib_cs.Wave wave;
        fixed (byte* t = typeBytes)
        fixed (byte* d = data)
            wave = RaylibApi.LoadWaveFromMemory((sbyte*)t, d, data.Length);
        if (!RaylibApi.IsWaveValid(wave))
            throw new InvalidDataException($"AUDIO: '{name}' is not a readable {type} file.");
        try
        {
            int channels = (int)wave.Channels;
            long count = (long)wave.SampleCount * channels;
            if (channels is not (1 or 2) || count > int.MaxValue)
                throw new InvalidDataException($"AUDIO: '{name}' has {channels} channels and {count} samples; clips have 1 or 2 channels.");
            float* samples = RaylibApi.LoadWaveSamples(wave);
            try
            {
                var copy = new ReadOnlySpan<float>(samples, (int)count).ToArray();
                return AudioClip.FromSamples(name, copy, channels, (int)wave.SampleRate);
            }
            finally
            {
                RaylibApi.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            RaylibApi.UnloadWave(wave);
        }
    }
}
