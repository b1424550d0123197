using System.Security.Cryptography;
using System.Text;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Patch;

/// <summary>
/// The publisher's signatures of what the patch server sends before any download: the server file list
/// and the head configuration. A signature is ECDSA P-256 over SHA-256 of the file's bytes as served,
/// stored as Base64 text in a detached file beside it (<see cref="SignatureSuffix"/>). An MD5 from the
/// version table proves only that a list arrived as sent over the same channel; the signature proves who
/// made it, since the list decides which downloaded scripts run and the head configuration whether
/// patching runs at all.
/// <para>
/// The publisher's public key travels in the application package (<see cref="ResourceNames.PublisherKeyFile"/>,
/// written there by the bundle builder). A package that carries a key takes nothing unsigned or wrongly
/// signed, whatever else is set. A package without one takes unsigned files only when the development
/// setting <see cref="AllowUnsignedVariable"/> is "1", and says so once per start; otherwise it refuses
/// them. Main thread.
/// </para>
/// </summary>
public static class PatchSignature
{
    /// <summary>Suffix of a signature file beside what it signs ("patch_info_full_zip.sig").</summary>
    public const string SignatureSuffix = SignatureFile.Suffix;

    /// <summary>
    /// Most bytes a signature file may have: a P-256 signature is 64 bytes, 88 characters of Base64, so
    /// anything near this cap is not one and is refused without reading further.
    /// </summary>
    public const int MaxSignatureBytes = SignatureFile.MaxBytes;

    /// <summary>Most bytes of the package's key file; a PEM public key of P-256 is under 200.</summary>
    public const int MaxKeyFileBytes = 16384;

    /// <summary>Environment variable of the development setting: "1" takes unsigned files when the package carries no key.</summary>
    public const string AllowUnsignedVariable = "GORSEL_PATCH_ALLOW_UNSIGNED";

    private static string? s_publicKeyPem;
    private static bool s_keyCarried;
    private static bool s_publicKeyRead;
    private static bool? s_allowUnsigned;
    private static bool s_unsignedNoticeGiven;
    private static bool s_unsignedRefusalGiven;

    static PatchSignature() => ResetRegistry.Register("PatchSignature.ResetStatics", ResetStatics);

    /// <summary>
    /// The package's publisher key as PEM text, or null when the package carries none or an unusable one.
    /// Read once per start.
    /// </summary>
    public static string? PublicKeyPem
    {
        get
        {
            ReadKeyOnce();
            return s_publicKeyPem;
        }
        internal set
        {
            s_publicKeyRead = true;
            s_keyCarried = !string.IsNullOrWhiteSpace(value);
            s_publicKeyPem = s_keyCarried && SignatureFile.IsP256PublicKey(value!, out ECDsa? key) ? Dispose(key, value!) : null;
        }
    }

    /// <summary>
    /// True when the package carries a key file: what it signs must carry a valid signature. A key file
    /// that is unreadable or not a P-256 public key counts too (nothing then verifies), so a damaged key
    /// never turns into "unsigned is fine".
    /// </summary>
    public static bool HasKey
    {
        get
        {
            ReadKeyOnce();
            return s_keyCarried;
        }
    }

    /// <summary>The development setting: unsigned files are taken when the package carries no key.</summary>
    public static bool AllowUnsigned
    {
        get => s_allowUnsigned ??= Environment.GetEnvironmentVariable(AllowUnsignedVariable) == "1";
        internal set => s_allowUnsigned = value;
    }

    /// <summary>The signature file's text for <paramref name="data"/> under <paramref name="privateKey"/>.</summary>
    public static string Sign(byte[] data, ECDsa privateKey) => SignatureFile.Sign(data, privateKey);

    /// <summary>
    /// True when <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> under the
    /// P-256 public key <paramref name="publicKeyPem"/>; false for any malformed part. Logs nothing.
    /// </summary>
    public static bool Verify(byte[] data, byte[]? signatureFile, string publicKeyPem) =>
        SignatureFile.Verify(data, signatureFile, publicKeyPem, out _);

    /// <summary>
    /// Whether <paramref name="data"/> may be used: true when it carries a valid signature of the package's
    /// key, or when the package carries none and the development setting allows unsigned files (said once
    /// per start); false otherwise, with the reason logged as an error naming <paramref name="source"/>.
    /// </summary>
    public static bool Check(byte[] data, byte[]? signatureFile, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!HasKey)
            return CheckUnsigned(source);
        string? pem = PublicKeyPem;
        if (pem == null)
        {
            EngineLog.Error($"PATCH: the package's publisher key {ResourceNames.PublisherKeyFile} is not usable; {source} is refused");
            return false;
        }
        if (SignatureFile.Verify(data, signatureFile, pem, out string? reason))
            return true;
        EngineLog.Error($"PATCH: {source} {reason}; it is refused");
        return false;
    }

    private static bool CheckUnsigned(string source)
    {
        if (AllowUnsigned)
        {
            if (!s_unsignedNoticeGiven)
            {
                s_unsignedNoticeGiven = true;
                EngineLog.Log($"PATCH: the package carries no publisher key and {AllowUnsignedVariable}=1: server lists and the head configuration are taken without a signature check");
            }
            return true;
        }
        // Every try of the start-up's fetch loop comes here again; the cause is said once.
        if (!s_unsignedRefusalGiven)
        {
            s_unsignedRefusalGiven = true;
            EngineLog.Error($"PATCH: the package carries no publisher key, so nothing from the patch server can be checked; {source} is refused " +
                $"(build the package with --patch-public-key, or set {AllowUnsignedVariable}=1 while developing)");
        }
        else
        {
            EngineLog.Log($"PATCH: {source} is refused: the package carries no publisher key");
        }
        return false;
    }

    private static string Dispose(ECDsa? key, string text)
    {
        key?.Dispose();
        return text;
    }

    private static void ReadKeyOnce()
    {
        if (s_publicKeyRead)
            return;
        s_publicKeyRead = true;
        string? path = PathUtils.GetFullPath(ResourceNames.PublisherKeyFile, ProviderType.App);
        s_keyCarried = path != null && File.Exists(path);
        if (!s_keyCarried)
            return;
        string text;
        try
        {
            long length = new FileInfo(path!).Length;
            if (length > MaxKeyFileBytes)
            {
                EngineLog.Error($"PATCH: the package's publisher key {path} is {length} bytes, not a public key; nothing from the patch server is taken");
                return;
            }
            text = File.ReadAllText(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"PATCH: the package's publisher key {path} cannot be read: {e.Message}; nothing from the patch server is taken");
            return;
        }
        if (!SignatureFile.IsP256PublicKey(text, out ECDsa? key))
        {
            EngineLog.Error($"PATCH: the package's publisher key {path} is not a PEM P-256 public key; nothing from the patch server is taken");
            return;
        }
        s_publicKeyPem = Dispose(key, text);
    }

    /// <summary>Back to the start-up state: the package key and the setting are read again and the notices may repeat.</summary>
    internal static void ResetStatics()
    {
        s_publicKeyPem = null;
        s_keyCarried = false;
        s_publicKeyRead = false;
        s_allowUnsigned = null;
        s_unsignedNoticeGiven = false;
        s_unsignedRefusalGiven = false;
    }
}
