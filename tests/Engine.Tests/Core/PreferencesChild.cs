using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Core;

/// <summary>
/// The test assembly's own entry point doubles as a second process for preference tests:
/// "prefs-child set KEY VALUE" stores a text without calling Save and exits; "prefs-child get KEY" prints it.
/// The data folder comes from the environment, as in a real run. "audio-child" plays a clip twice
/// through raylib's sound card and prints "silent" or "sounding".
/// </summary>
public static class PreferencesChild
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "audio-child")
            return AudioChild();
        if (args.Length < 3 || args[0] != "prefs-child")
        {
            Console.Error.WriteLine("usage: prefs-child set KEY VALUE | prefs-child get KEY");
            return 2;
        }
        switch (args[1])
        {
            case "set" when args.Length == 4:
                Preferences.SetString(args[2], args[3]);
                return 0;
            case "get":
                Console.Out.Write(Preferences.HasKey(args[2]) ? Preferences.GetString(args[2]) : "<missing>");
                return 0;
            default:
                return 2;
        }
    }

    private static int AudioChild()
    {
        using var device = new Gorsel.Engine.Audio.Raylib.RaylibAudioDevice();
        var clip = Gorsel.Engine.Audio.AudioClip.FromSamples("tone", new float[4410], 1, 44100);
        device.Play(clip);
        device.Play(clip);
        Console.Out.Write(device.IsSilent ? "silent" : "sounding");
        return 0;
    }
}
