namespace Gorsel.Engine.Assets;

/// <summary>An object tree with components, as compiled by the bundle builder (JSON payload).</summary>
public sealed class Template : Asset
{
    /// <summary>Wraps the compiled tree.</summary>
    public Template(string name, byte[] json) : base(name)
    {
        Json = json;
    }

    /// <summary>The compiled tree.</summary>
    public byte[] Json { get; }
}
