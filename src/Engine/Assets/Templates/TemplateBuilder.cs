using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>
/// Makes scene objects from a parsed template or scene: first every object with its components and
/// placement, then every field (so references can point anywhere in the tree). The objects are detached
/// (in no scene) and so inactive; nothing of a failed build survives. Main thread.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>Builds the roots of a document, detached.</summary>
    /// <exception cref="TemplateFormatException">A component type, field, layer or value the running game does not know.</exception>
    public static List<SceneObject> Build(TemplateDocument document)
    {
        var context = new TemplateContext(document);
        var roots = new List<SceneObject>(document.Roots.Count);
        var pending = new List<(TemplateNode Node, TemplateComponentData Data, TemplateComponentType Type, Component Component)>();
        try
        {
            foreach (var node in document.Roots)
                roots.Add(MakeObject(node, null, context, pending));
            foreach (var (node, data, type, component) in pending)
            {
                context.Node = node;
                context.ComponentName = data.TypeName;
                foreach (var (field, json) in data.Fields)
                    SetField(type, component, field, new TemplateValue(json, context, field), context);
                if (!data.Enabled)
                    component.Enabled = false;
            }
            return roots;
        }
        catch
        {
            foreach (var root in roots)
                EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    private static SceneObject MakeObject(TemplateNode node, SceneObject? parent, TemplateContext context,
        List<(TemplateNode, TemplateComponentData, TemplateComponentType, Component)> pending)
    {
        var made = new SceneObject(node.Name, new Transform(), scene: null);
        if (parent is not null)
        {
            made.Transform.LinkParent(parent.Transform);
            parent.Transform.Children.Add(made.Transform);
        }
        context.Add(node, made);
        made.Layer = node.Layer >= 0 ? node.Layer : LayerOf(node, context);
        made.Tag = node.Tag;
        made.SetActive(node.Active);

        foreach (var data in node.Components)
        {
            var type = TemplateComponents.Find(data.TypeName)
                ?? throw new TemplateFormatException(
                    $"'{context.Document.What}', object '{node.Path}': the component type '{data.TypeName}' is not registered ({Registered()}).");
            Component component;
            try
            {
                component = type.AddTo(made);
            }
            catch (InvalidOperationException ex)
            {
                throw new TemplateFormatException($"'{context.Document.What}', object '{node.Path}': {data.TypeName} cannot be added: {ex.Message}", ex);
            }
            pending.Add((node, data, type, component));
        }

        var t = made.Transform;
        t.LocalPosition = node.Position;
        t.LocalEulerAngles = node.Rotation;
        t.LocalScale = node.Scale;
        foreach (var child in node.Children)
            MakeObject(child, made, context, pending);
        return made;
    }

    private static void SetField(TemplateComponentType type, Component component, string field, in TemplateValue value, TemplateContext context)
    {
        bool known;
        try
        {
            known = type.TrySet(component, field, value);
        }
        catch (TemplateFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A setter that rejects the value (a range check, a bad state) fails the load like a malformed value.
            throw new TemplateFormatException($"{context.Where(field)}: {ex.Message}", ex);
        }
        if (!known)
        {
            var names = new List<string>();
            type.GetFieldNames(names);
            throw new TemplateFormatException(
                $"{context.Where(field)}: {type.Name} has no field '{field}' ({(names.Count == 0 ? "it has none" : "it has: " + string.Join(", ", names))}).");
        }
    }

    private static int LayerOf(TemplateNode node, TemplateContext context)
    {
        int layer = Layers.NameToLayer(node.LayerName!);
        return layer >= 0 ? layer : throw new TemplateFormatException($"'{context.Document.What}', object '{node.Path}': no layer is named '{node.LayerName}'.");
    }

    private static string Registered()
    {
        var names = new List<string>();
        TemplateComponents.GetRegisteredNames(names);
        return "registered: " + string.Join(", ", names);
    }
}
