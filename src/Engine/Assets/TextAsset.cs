using System.Text;

namespace Gorsel.Engine.Assets;

/// <summary>Text or raw bytes from a bundle: tables, configuration files, compiled script chunks.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    /// <summary>Wraps bytes (kept, not copied).</summary>
    public TextAsset(string name, byte[] bytes) : base(name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>Makes a text asset from a string (stored as UTF-8).</summary>
    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text))
    {
        _text = text;
    }

    /// <summary>The content as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The content decoded as UTF-8 (a leading byte-order mark skipped); decoded on first read, then kept.</summary>
    public string Text
    {
        get
        {
            if (_text is null)
            {
                var span = Bytes.AsSpan();
                if (span.StartsWith("\uFEFF"u8))
                    span = span[3..];
                _text = Encoding.UTF8.GetString(span);
            }
            return _text;
        }
    }
}
