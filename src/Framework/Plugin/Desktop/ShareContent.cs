using System.Text.Json;
using System.Text.Json.Nodes;

namespace Framework.Plugin.Desktop;

/// <summary>What a share carries; unset pieces stay null.</summary>
public sealed class ShareContent
{
    /// <summary>The title.</summary>
    public string? Title { get; set; }

    /// <summary>The text.</summary>
    public string? Text { get; set; }

    /// <summary>A comment.</summary>
    public string? Comment { get; set; }

    /// <summary>A link.</summary>
    public string? Url { get; set; }

    /// <summary>The address of an image.</summary>
    public string? ImageUrl { get; set; }

    /// <summary>A local image file.</summary>
    public string? ImagePath { get; set; }

    /// <summary>The share service's content-type code.</summary>
    public int ShareType { get; set; }

    /// <summary>
    /// Share parameters from a JSON object ("title", "text", "comment", "url", "imageUrl", "imagePath",
    /// "type"); other members are ignored. Text that is not a JSON object is an error naming it.
    /// </summary>
    public static ShareContent Parse(string json)
    {
        JsonObject o;
        try
        {
            o = JsonNode.Parse(json) as JsonObject ?? throw new ArgumentException("the share parameters are not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"the share parameters are not JSON: {e.Message}", e);
        }
        return new ShareContent
        {
            Title = Member(o, "title"),
            Text = Member(o, "text"),
            Comment = Member(o, "comment"),
            Url = Member(o, "url"),
            ImageUrl = Member(o, "imageUrl"),
            ImagePath = Member(o, "imagePath"),
            ShareType = o["type"] is JsonValue v && v.TryGetValue(out int t) ? t : 0,
        };
    }

    private static string? Member(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
