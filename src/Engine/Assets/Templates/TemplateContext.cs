using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>The state of one template build that field values need: the objects made so far and where the setter is.</summary>
internal sealed class TemplateContext
{
    private readonly Dictionary<TemplateNode, SceneObject> _objects = new(ReferenceEqualityComparer.Instance);

    public TemplateContext(TemplateDocument document) => Document = document;

    public TemplateDocument Document { get; }

    /// <summary>The object whose component is being set.</summary>
    public TemplateNode? Node { get; set; }

    /// <summary>The component type being set.</summary>
    public string ComponentName { get; set; } = "";

    public void Add(TemplateNode node, SceneObject made) => _objects.Add(node, made);

    public SceneObject ObjectOf(TemplateNode node) => _objects[node];

    /// <summary>Names the place of a field in messages.</summary>
    public string Where(string field) => $"'{Document.What}', object '{Node?.Path}': {ComponentName}.{field}";

    /// <summary>The object, or its component, a "$ref" names.</summary>
    public EngineObject Resolve(string path, string? componentName, Type expected, string field)
    {
        var node = Document.FindNode(path)
            ?? throw new TemplateFormatException($"{Where(field)} refers to '{path}', which names no object.");
        var target = _objects[node];
        Type? wanted = null;
        if (componentName is not null)
        {
            wanted = TemplateComponents.Find(componentName)?.Type
                ?? throw new TemplateFormatException($"{Where(field)} names the component type '{componentName}', which is not registered.");
        }
        else if (typeof(Component).IsAssignableFrom(expected))
            wanted = expected;
        if (wanted is null)
            return target;
        if (typeof(Transform).IsAssignableFrom(wanted) && wanted.IsInstanceOfType(target.Transform))
            return target.Transform;
        return target.GetComponent(wanted)
            ?? throw new TemplateFormatException($"{Where(field)} refers to '{path}', which has no {wanted.Name}.");
    }
}
