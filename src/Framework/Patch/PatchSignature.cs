using System.Security.Cryptography;
using System.Text;
using Gorsel.Engine.Core;

namespace Framework.Patch;

/// <summary>
/// The publisher's signature of a server file list: ECDSA P-256 over SHA-256 of the list file's bytes,
/// stored as Base64 text in a detached file beside the list (<see cref="SignatureSuffix"/>). An MD5 from
/// the version table proves only that the list arrived as sent over the same channel; the signature
/// proves who made it, since the list decides which downloaded scripts run. The client holds the
/// publisher's public key as a setting: with a key, a list whose signature is missing or wrong is
/// refused; without one, lists are taken unsigned and that is said once per start.
/// </summary>
public static class PatchSignature
{
    /// <summary>Suffix of the signature file beside the list ("patch_info_full_zip.sig").</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>
    /// Most bytes a signature file may have: a P-256 signature is 64 bytes, 88 characters of Base64, so
    /// anything near this cap is not one and is refused without reading further.
    /// </summary>
    public const int MaxSignatureBytes = 4096;

    /// <summary>Environment variable naming a PEM file with the publisher's public key.</summary>
    public const string PublicKeyVariable = "GORSEL_PATCH_PUBLIC_KEY";

    private static string? s_publicKeyPem;
    private static bool s_publicKeyRead;
    private static bool s_unsignedNoticeGiven;

    static PatchSignature() => ResetRegistry.Register("PatchSignature.ResetStatics", ResetStatics);

    /// <summary>
    /// The publisher's public key (PEM "PUBLIC KEY"), or null for a server that does not sign. Read once
    /// from the file named by <see cref="PublicKeyVariable"/> unless set.
    /// </summary>
    public static string? PublicKeyPem
    {
        get
        {
            if (!s_publicKeyRead)
            {
                s_publicKeyRead = true;
                s_publicKeyPem = ReadKeyFile(Environment.GetEnvironmentVariable(PublicKeyVariable));
            }
            return s_publicKeyPem;
        }
        set
        {
            s_publicKeyRead = true;
            s_publicKeyPem = string.IsNullOrWhiteSpace(value) ? null : value;
        }
    }

    /// <summary>True when a publisher key is set: what it signs must carry a valid signature.</summary>
    public static bool HasKey => PublicKeyPem != null;

    /// <summary>The signature file's text for <paramref name="list"/> under <paramref name="privateKey"/>.</summary>
    public static string Sign(byte[] list, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>
    /// Whether the list may be used: true when it carries a valid signature of the configured key, or
    /// when no key is configured (said once per start); false, with the reason logged, otherwise.
    /// </summary>
    public static bool Check(byte[] list, byte[]? signatureFile, string source)
    {
        string? pem = PublicKeyPem;
        if (pem == null)
        {
            if (!s_unsignedNoticeGiven)
            {
                s_unsignedNoticeGiven = true;
                EngineLog.Log("PATCH: no publisher key is set; server file lists are taken without a signature check");
            }
            return true;
        }
        if (signatureFile == null)
        {
            EngineLog.Error($"PATCH: {source} has no signature; the list is refused");
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            EngineLog.Error($"PATCH: the signature of {source} is not Base64; the list is refused");
            return false;
        }
        using ECDsa key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            EngineLog.Error($"PATCH: the publisher key setting is not a PEM public key ({e.GetType().Name}); {source} is refused");
            return false;
        }
        if (key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            return true;
        EngineLog.Error($"PATCH: the signature of {source} does not match the publisher key; the list is refused");
        return false;
    }

    private static string? ReadKeyFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A configured key that cannot be read must not turn into "unsigned lists are fine".
            EngineLog.Error($"PATCH: the publisher key file {path} cannot be read: {e.Message}; every list is refused");
            return "unreadable";
        }
    }

    /// <summary>Back to the start-up state: the key setting is read again and the notice may repeat.</summary>
    internal static void ResetStatics()
    {
        s_publicKeyPem = null;
        s_publicKeyRead = false;
        s_unsignedNoticeGiven = false;
    }
}
