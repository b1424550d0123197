namespace Gorsel.Engine.Audio;

/// <summary>Argument rules and failure reports shared by the audio devices.</summary>
internal static class AudioArguments
{
    /// <summary>A volume clamped to 0-1; not-a-number is refused.</summary>
    public static float Volume(float volume)
    {
        if (float.IsNaN(volume))
            throw new ArgumentOutOfRangeException(nameof(volume), volume, "AUDIO: a volume is a number 0-1.");
        return Math.Clamp(volume, 0f, 1f);
    }

    public static void CheckPitch(float pitch)
    {
        if (!float.IsFinite(pitch) || pitch <= 0f)
            throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "AUDIO: a pitch is a finite factor above 0.");
    }

    /// <summary>Reports a clip that cannot play, once per clip until it is unloaded.</summary>
    public static void ReportOnce(HashSet<AudioClip> reported, AudioClip clip, string why)
    {
        if (reported.Add(clip))
            Core.EngineLog.Warning($"AUDIO: cannot play '{clip.Name}': {why}.");
    }
}
