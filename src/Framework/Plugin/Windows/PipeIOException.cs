namespace Framework.Plugin.Windows;

/// <summary>A failed pipe operation; the message is the line the link logs.</summary>
public sealed class PipeIOException : Exception
{
    public PipeIOException(string message, bool isBroken = false) : base(message)
    {
        IsBroken = isBroken;
    }

    /// <summary>The other side has closed its end (the pipe-not-connected case).</summary>
    public bool IsBroken { get; }
}
