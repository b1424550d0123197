namespace Gorsel.Tools.BundleBuilder;

/// <summary>A content problem that stops the build; the message names the file.</summary>
public sealed class BuildException(string message, Exception? inner = null) : Exception(message, inner);
