using Gorsel.Engine.Core;
namespace Framework.Tools;

/// <summary>
/// Keys the system passes to <see cref="AesCipher"/> (scripts: AES), held as settings rather than in code paths:
/// the environment variable named by <see cref="HeadConfigKeyVariable"/> overrides the built-in
/// default, and code (tests, a deployment's start-up) may set the value directly. Never logged.
/// </summary>
public static class CipherKeys
{
    /// <summary>Environment variable that overrides the head-configuration key.</summary>
    public const string HeadConfigKeyVariable = "GORSEL_HEAD_CONFIG_KEY";

    /// <summary>The built-in head-configuration key: 16 ASCII characters, an AES-128 key.</summary>
    public const string DefaultHeadConfigKey = "Qm7rWp3KvT9hNc2L";

    private static string? _headConfigKey;

    static CipherKeys()
    {
        ResetRegistry.Register("CipherKeys.HeadConfigKey", static () => _headConfigKey = null);
    }

    /// <summary>The key text of the encrypted head configuration and head code.</summary>
    public static string HeadConfigKey
    {
        get => _headConfigKey ??= ReadSetting(HeadConfigKeyVariable, DefaultHeadConfigKey);
        set => _headConfigKey = string.IsNullOrEmpty(value) ? null : value;
    }

    private static string ReadSetting(string variable, string fallback)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }
}
