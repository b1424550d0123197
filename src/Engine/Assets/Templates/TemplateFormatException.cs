namespace Gorsel.Engine.Assets.Templates;

/// <summary>A template or scene that cannot be parsed or built; the message names the file and the object.</summary>
public sealed class TemplateFormatException : IOException
{
    /// <summary>Creates the error with its full message.</summary>
    public TemplateFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
