using System.Security.Cryptography;
using System.Text;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// The publisher's public key that the package carries: the client takes a server file list or head
/// configuration only when it is signed by this key. Only a PEM "PUBLIC KEY" of the P-256 curve is
/// taken, so a private key handed over by mistake never ships inside a package.
/// </summary>
public static class PublisherKeySource
{
    /// <summary>The key's name in the package's bundle folder (the client reads this name from the package only).</summary>
    public const string PackageFile = "patch_public_key.pem";

    private const int MaxFileBytes = 16384;

    /// <summary>The key file's PEM text, checked, as the bytes to put into the package.</summary>
    /// <exception cref="BuildException">The file is missing, unreadable, or not a P-256 public key.</exception>
    public static byte[] Read(string path)
    {
        string text;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
                throw new BuildException($"{path}: larger than a public key file can be");
            text = File.ReadAllText(path, Encoding.ASCII);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"{path}: the publisher key cannot be read: {e.Message}");
        }
        if (!PemEncoding.TryFind(text, out PemFields fields))
            throw new BuildException($"{path}: not a PEM file; --patch-public-key takes the publisher's public key");
        string label = text[fields.Label];
        if (label != "PUBLIC KEY")
            throw new BuildException($"{path}: a PEM \"{label}\", not a \"PUBLIC KEY\"; give the public half of the publisher's key, never the private one");
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new BuildException($"{path}: not an ECDSA public key ({e.Message})");
        }
        if (key.ExportParameters(includePrivateParameters: false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new BuildException($"{path}: the publisher key must be on the P-256 curve");
        // The public key as PEM, whatever else the file held around it.
        return Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n");
    }
}
