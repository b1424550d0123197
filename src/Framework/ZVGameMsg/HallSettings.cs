using System.Text;
using Gorsel.Engine.Core;

namespace ZVGameMsg;

/// <summary>
/// The texts the game hall fixes for its link, held as settings rather than in code paths: the
/// environment variables <see cref="CipherKeyVariable"/> and <see cref="GreetingVariable"/> override the
/// built-in defaults, and code may set the values directly. Only in memory; never logged.
/// </summary>
public static class HallSettings
{
    /// <summary>Environment variable that overrides the cipher key text.</summary>
    public const string CipherKeyVariable = "GORSEL_HALL_CIPHER_KEY";

    /// <summary>Environment variable that overrides the greeting.</summary>
    public const string GreetingVariable = "GORSEL_HALL_GREETING";

    /// <summary>The built-in key text: 20 upper-case letters, of which the cipher takes the first 16 bytes.</summary>
    public const string DefaultCipherKey = "LUMENFOLDZVGAMEHALLK";

    /// <summary>The built-in greeting: 12 ASCII characters, the first message after connecting.</summary>
    public const string DefaultGreeting = "ZVGAMEHALL01";

    private static string? s_cipherKey;
    private static string? s_greeting;

    static HallSettings()
    {
        ResetRegistry.Register("HallSettings.Values", static () =>
        {
            s_cipherKey = null;
            s_greeting = null;
        });
    }

    /// <summary>The key text (ASCII, at least 16 characters).</summary>
    public static string CipherKey
    {
        get => s_cipherKey ??= Read(CipherKeyVariable, DefaultCipherKey, 16);
        set => s_cipherKey = string.IsNullOrEmpty(value) ? null : Checked(value, 16, nameof(CipherKey));
    }

    /// <summary>The greeting text (ASCII).</summary>
    public static string Greeting
    {
        get => s_greeting ??= Read(GreetingVariable, DefaultGreeting, 1);
        set => s_greeting = string.IsNullOrEmpty(value) ? null : Checked(value, 1, nameof(Greeting));
    }

    /// <summary>The ASCII bytes of the key text.</summary>
    public static byte[] CipherKeyBytes => Encoding.ASCII.GetBytes(CipherKey);

    /// <summary>The ASCII bytes of the greeting.</summary>
    public static byte[] GreetingBytes => Encoding.ASCII.GetBytes(Greeting);

    private static string Read(string variable, string fallback, int minLength)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(v))
            return fallback;
        if (IsUsable(v, minLength))
            return v;
        // The value itself stays out of the log.
        EngineLog.Warning($"ZVGAME: {variable} must be at least {minLength} ASCII characters; the built-in value is used");
        return fallback;
    }

    private static string Checked(string value, int minLength, string name) =>
        IsUsable(value, minLength) ? value : throw new ArgumentException($"{name} must be at least {minLength} ASCII characters", name);

    private static bool IsUsable(string value, int minLength) => value.Length >= minLength && Ascii.IsValid(value);
}
