namespace Gorsel.Engine.Assets.Bundles;

/// <summary>A bundle file (or byte array) that is damaged, truncated or not a bundle at all.</summary>
public sealed class BundleFormatException : IOException
{
    /// <summary>Creates the error; the message names the file and what was wrong.</summary>
    public BundleFormatException(string source, string problem, Exception? inner = null)
        : base($"Bundle '{source}' is damaged or not a bundle: {problem}", inner)
    {
        Source = source;
        Problem = problem;
    }

    /// <summary>The file path, or "&lt;memory&gt;" for a bundle opened from bytes.</summary>
    public new string Source { get; }

    /// <summary>What was wrong, without the file name.</summary>
    public string Problem { get; }
}
