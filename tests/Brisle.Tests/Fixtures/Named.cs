using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>A bound base class: its members reach scripts through derived objects.</summary>
[LuaBind("Named")]
public class Named
{
    public string Title { get; set; } = "untitled";

    public virtual string Describe() => "named " + Title;

    public string Describe(string prefix) => prefix + Title;
}
