using System.Text;
using Brisle.Binding;

namespace Framework.Network;

/// <summary>
/// A multipart form: text fields and file fields in the order they were added. Its Content-Type names
/// the boundary in double quotes; the HTTP module's form POST removes them when the boundary is made
/// of word characters only. Main thread.
/// </summary>
[LuaBind]
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType)> _fields = [];

    /// <summary>An empty form with a fresh boundary of 40 letters and digits.</summary>
    public WebForm() => boundary = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N")[..8];

    /// <summary>The multipart boundary (settable before the form is sent).</summary>
    public string boundary { get; set; }

    /// <summary>Number of fields.</summary>
    public int fieldCount => _fields.Count;

    /// <summary>The form's Content-Type header value, with the boundary in double quotes.</summary>
    public string ContentType => "multipart/form-data; boundary=\"" + boundary + "\"";

    /// <summary>Adds a text field.</summary>
    public void AddField(string fieldName, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        _fields.Add((fieldName, value ?? "", null, null, null));
    }

    /// <summary>Adds a file field with its bytes, file name and content type (default application/octet-stream).</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _fields.Add((fieldName, null, contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    /// <summary>The encoded body.</summary>
    public byte[] GetData()
    {
        using var body = new MemoryStream();
        foreach (var f in _fields)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(Escape(f.Name)).Append('"');
            if (f.Bytes is not null)
                head.Append("; filename=\"").Append(Escape(f.FileName!)).Append("\"\r\nContent-Type: ").Append(f.MimeType);
            else
                head.Append("\r\nContent-Type: text/plain; charset=utf-8");
            head.Append("\r\n\r\n");
            Write(body, head.ToString());
            if (f.Bytes is not null)
                body.Write(f.Bytes);
            else
                Write(body, f.Text!);
            Write(body, "\r\n");
        }
        Write(body, "--" + boundary + "--\r\n");
        return body.ToArray();
    }

    private static void Write(MemoryStream s, string text) => s.Write(Encoding.UTF8.GetBytes(text));

    // Quotes and line breaks would end the parameter early; percent-encode them as browsers do.
    private static string Escape(string value) => value
        .Replace("\"", "%22", StringComparison.Ordinal)
        .Replace("\r", "%0D", StringComparison.Ordinal)
        .Replace("\n", "%0A", StringComparison.Ordinal);
}
