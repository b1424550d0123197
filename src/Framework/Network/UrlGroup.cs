using Brisle.Binding;

namespace Framework.Network;

/// <summary>
/// A rotating list of URLs with a common suffix. Attempt 0 of a request takes the current URL, every
/// later attempt advances to the next one (wrapping), so a group reused by the next request continues
/// where the last one left it. Shared by the HTTP module and the WebSocket client. Main thread.
/// </summary>
[LuaBind]
public sealed class UrlGroup
{
    private readonly string?[] _urls;

    /// <summary>A group of the given URLs; none gives one empty URL.</summary>
    public UrlGroup(string[]? urls)
    {
        _urls = urls is { Length: > 0 } ? (string?[])urls.Clone() : [""];
        count = _urls.Length;
    }

    public UrlGroup() : this((string[]?)null)
    {
    }

    public UrlGroup(string? url1) : this([url1!])
    {
    }

    public UrlGroup(string? url1, string? url2) : this([url1!, url2!])
    {
    }

    public UrlGroup(string? url1, string? url2, string? url3) : this([url1!, url2!, url3!])
    {
    }

    public UrlGroup(string? url1, string? url2, string? url3, string? url4) : this([url1!, url2!, url3!, url4!])
    {
    }

    public UrlGroup(string? url1, string? url2, string? url3, string? url4, string? url5) : this([url1!, url2!, url3!, url4!, url5!])
    {
    }

    public UrlGroup(string? url1, string? url2, string? url3, string? url4, string? url5, string? url6) : this([url1!, url2!, url3!, url4!, url5!, url6!])
    {
    }

    /// <summary>Suffix added to every read; null when unset.</summary>
    public string? append { get; private set; }

    /// <summary>Number of URLs.</summary>
    public int count { get; }

    /// <summary>Current position, 0 after construction.</summary>
    public int index { get; private set; }

    /// <summary>The current URL with the suffix, or null.</summary>
    public string? Get()
    {
        if (index < 0 || _urls[index] is not { } url)
            return null;
        return append is null ? url : url + append;
    }

    /// <summary>Advances to the next URL (wrapping) and reads it.</summary>
    public string? Next()
    {
        index = index < count - 1 ? index + 1 : 0;
        return Get();
    }

    /// <summary>Attempt 0 reads the current URL; later attempts advance first.</summary>
    public string? GetByTryTimes(int tryTimes) => tryTimes == 0 ? Get() : Next();

    /// <summary>Appends <paramref name="add"/> to every stored URL, permanently.</summary>
    public void Concat(string? add)
    {
        for (int i = 0; i < _urls.Length; i++)
            _urls[i] += add;
    }

    /// <summary>Sets the suffix of every read.</summary>
    public void SetUrlAppend(string? append) => this.append = append;

    /// <summary>A new group of the stored URLs and the same suffix, at its first URL.</summary>
    public UrlGroup GetClone() => new(Array.ConvertAll(_urls, u => u!)) { append = append };
}
