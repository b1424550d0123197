using System.Globalization;
using System.Security.Cryptography;

namespace Framework.Tools;

/// <summary>
/// The open-data identifier of <see cref="LuaToolkit.GetOpenDataUUID"/>: an MD5 over the time,
/// random part and a built-in salt, followed by the random part and the reordered time. 59
/// characters while the time has 11 hexadecimal digits.
/// </summary>
internal static class OpenDataUuid
{
    // Three parts of 22 hexadecimal digits each, always in this order.
    private const string Salt = "5d1f0a9c3e7b2d48a6f1c0" + "9b3e7c12d4a8f05e6b2c71" + "e0a4c8d2f6b1397a5c0e4d";

    /// <summary>A new identifier from the current time and a cryptographic random source.</summary>
    public static string Create() => Create(
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        RandomNumberGenerator.GetInt32(0, int.MaxValue),
        RandomNumberGenerator.GetInt32(0, int.MaxValue));

    /// <summary>The identifier for a millisecond time and two random values in 0 .. 2147483646.</summary>
    public static string Create(long unixMilliseconds, int random1, int random2)
    {
        string a = unixMilliseconds.ToString("x", CultureInfo.InvariantCulture).PadLeft(11, '0');
        char[] head = a[..6].ToCharArray();
        Array.Reverse(head);
        string b = a[6..] + new string(head);
        string c = random1.ToString("x8", CultureInfo.InvariantCulture) + random2.ToString("x8", CultureInfo.InvariantCulture);
        string d = EngineUtils.GetStringMD5(a + c + Salt);
        return d + c + b;
    }
}
