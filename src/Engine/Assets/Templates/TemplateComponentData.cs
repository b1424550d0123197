using System.Text.Json;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>One component of a parsed template object: its type name, enabled flag and field values in order.</summary>
public sealed class TemplateComponentData
{
    internal TemplateComponentData(string typeName, bool enabled, IReadOnlyList<KeyValuePair<string, JsonElement>> fields)
    {
        TypeName = typeName;
        Enabled = enabled;
        Fields = fields;
    }

    /// <summary>The registered name of the component type (see <see cref="TemplateComponents"/>).</summary>
    public string TypeName { get; }

    /// <summary>The component's enabled flag.</summary>
    public bool Enabled { get; }

    /// <summary>Field names with their values, as written.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; }
}
