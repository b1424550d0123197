using System.Security.Cryptography;
using System.Text;

namespace Framework.Patch;

/// <summary>
/// A detached signature file: ECDSA P-256 over SHA-256 of the signed file's bytes as served, as Base64
/// text in a file named after it with <see cref="Suffix"/>. The publisher writes them; the client checks
/// them (see PatchSignature for which key and when). Stateless; any thread.
/// </summary>
public static class SignatureFile
{
    /// <summary>Suffix of a signature file beside what it signs ("patch_info_full_zip.sig").</summary>
    public const string Suffix = ".sig";

    /// <summary>
    /// Most bytes a signature file may have: a P-256 signature is 64 bytes, 88 characters of Base64, so
    /// anything near this cap is not one and is refused without reading further.
    /// </summary>
    public const int MaxBytes = 4096;

    /// <summary>The signature file's text for <paramref name="data"/> under <paramref name="privateKey"/>.</summary>
    public static string Sign(byte[] data, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(privateKey);
        return Convert.ToBase64String(privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>
    /// True when <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> under the
    /// P-256 public key <paramref name="publicKeyPem"/>; otherwise false with what was wrong in <paramref name="reason"/>.
    /// </summary>
    public static bool Verify(byte[] data, byte[]? signatureFile, string publicKeyPem, out string? reason)
    {
        reason = null;
        if (signatureFile == null)
        {
            reason = "has no signature";
            return false;
        }
        if (signatureFile.Length > MaxBytes)
        {
            reason = $"has a signature of {signatureFile.Length} bytes, more than a signature can be";
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            reason = "has a signature that is not Base64";
            return false;
        }
        if (!IsP256PublicKey(publicKeyPem, out ECDsa? key))
        {
            reason = "cannot be checked: the publisher key is not a P-256 public key";
            return false;
        }
        using (key)
        {
            if (key!.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return true;
        }
        reason = "does not match the publisher key";
        return false;
    }

    /// <summary>True for a PEM "PUBLIC KEY" of the P-256 curve (the key is returned, for the caller to dispose); a private key, another curve or anything else is refused.</summary>
    public static bool IsP256PublicKey(string pem, out ECDsa? key)
    {
        key = null;
        if (!PemEncoding.TryFind(pem, out PemFields fields) || pem.AsSpan()[fields.Label].ToString() != "PUBLIC KEY")
            return false;
        var candidate = ECDsa.Create();
        try
        {
            candidate.ImportFromPem(pem);
            ECParameters parameters = candidate.ExportParameters(includePrivateParameters: false);
            if (parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                candidate.Dispose();
                return false;
            }
            key = candidate;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            candidate.Dispose();
            return false;
        }
    }
}
