namespace Framework.PostProcessing;

/// <summary>Marks a settings member for settings editors (its shown name, and whether editing dirties the asset); no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GetSetAttribute(string name) : Attribute
{
    public string name { get; } = name;

    public bool dirty { get; set; }
}
