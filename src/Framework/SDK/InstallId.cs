using Gorsel.Engine.Core;

namespace Framework.SDK;

/// <summary>
/// This installation's device identifier: a random id made on first use and kept in the
/// preferences, so it survives restarts but says nothing about the machine.
/// </summary>
public static class InstallId
{
    /// <summary>Preference key of the id.</summary>
    public const string kPrefKey = "InstallId";

    /// <summary>The id (32 lower-case hexadecimal digits), created and stored on first use.</summary>
    public static string Get()
    {
        string id = Preferences.GetString(kPrefKey, "");
        if (IsWellFormed(id))
            return id;
        id = Guid.NewGuid().ToString("N");
        Preferences.SetString(kPrefKey, id);
        Preferences.Save();
        return id;
    }

    private static bool IsWellFormed(string id)
    {
        if (id.Length != 32)
            return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
