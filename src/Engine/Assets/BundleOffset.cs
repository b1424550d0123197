namespace Gorsel.Engine.Assets;

/// <summary>
/// Start offset of a bundle inside its file. Every bundle file begins with a pad whose length is derived
/// from the bundle's lower-case relative name, so the data of two bundles never sits at the same offset.
/// The builder writes the pad with this rule and the loaders read from the offset it gives; there is no
/// second implementation.
/// </summary>
public static class BundleOffset
{
    /// <summary>Pad bytes that every padded bundle starts with.</summary>
    public const int BaseLength = 48;

    /// <summary>Size of one extra pad block.</summary>
    public const int BlockSize = 16;

    /// <summary>How many trailing characters of the name feed the block count.</summary>
    public const int TrailingChars = 4;

    /// <summary>Block count modulus (a power of two).</summary>
    public const int Modulus = 8;

    /// <summary>
    /// Pad length for a bundle name: <see cref="BaseLength"/> + <see cref="BlockSize"/> × (sum of the
    /// character codes of the last <see cref="TrailingChars"/> characters mod <see cref="Modulus"/>).
    /// Names shorter than the window use all their characters. Does not allocate.
    /// </summary>
    /// <param name="lowerCaseBundleName">The bundle's relative name as requested, in lower case (e.g. "ui/login.k").</param>
    public static ulong For(string lowerCaseBundleName)
    {
        ArgumentNullException.ThrowIfNull(lowerCaseBundleName);
        int start = Math.Max(0, lowerCaseBundleName.Length - TrailingChars);
        int sum = 0;
        for (int i = start; i < lowerCaseBundleName.Length; i++)
            sum += lowerCaseBundleName[i];
        return (ulong)(BaseLength + BlockSize * (sum & (Modulus - 1)));
    }
}
