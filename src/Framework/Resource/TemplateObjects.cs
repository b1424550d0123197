using System.Numerics;
using System.Text.Json;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;

namespace Framework.Resource;

/// <summary>
/// Turns a template asset (the compiled object tree) into a template object that loaders clone:
/// names, layer, tag, active state, local placement and children. Components are added by the
/// factories registered for their type names; a type without one is skipped and logged once.
/// Template objects are parked under an inactive holder so that they are never seen or updated;
/// their clones take the template's own active state. Main thread only.
/// </summary>
public static class TemplateObjects
{
    private static readonly Dictionary<string, Action<SceneObject, JsonElement>> s_componentFactories = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_reportedTypes = new(StringComparer.Ordinal);
    private static SceneObject? s_holder;

    /// <summary>
    /// Registers how a component type named in templates is added: the factory gets the object and
    /// the component's JSON (type and fields). A later registration replaces an earlier one.
    /// </summary>
    public static void RegisterComponent(string typeName, Action<SceneObject, JsonElement> factory) =>
        s_componentFactories[typeName] = factory;

    /// <summary>Builds the template object of <paramref name="template"/>; it stays until destroyed.</summary>
    /// <exception cref="InvalidDataException">The template is not an object tree.</exception>
    public static SceneObject Materialize(Template template)
    {
        using var doc = JsonDocument.Parse(template.Json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"template \"{template.Name}\" is not a JSON object");
        var root = Build(doc.RootElement, template.Name, template.Name);
        root.Transform.SetParent(Holder().Transform, worldPositionStays: false);
        return root;
    }

    /// <summary>Forgets the holder and the logged types (tests).</summary>
    internal static void ResetForTests()
    {
        s_holder = null;
        s_reportedTypes.Clear();
    }

    private static SceneObject Holder()
    {
        if (s_holder is null || s_holder.IsDestroyed)
        {
            s_holder = new SceneObject("TemplateObjects");
            s_holder.SetActive(false);
            SceneManager.DontDestroyOnLoad(s_holder);
        }
        return s_holder;
    }

    private static SceneObject Build(JsonElement node, string fallbackName, string templateName)
    {
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
        var obj = new SceneObject(name);
        if (node.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number)
                obj.Layer = layer.GetInt32();
            else if (layer.ValueKind == JsonValueKind.String && Layers.NameToLayer(layer.GetString()!) is var index and >= 0)
                obj.Layer = index;
        }
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
            obj.Tag = tag.GetString()!;
        if (TryVector(node, "position", out var position))
            obj.Transform.LocalPosition = position;
        if (TryVector(node, "rotation", out var rotation))
            obj.Transform.LocalEulerAngles = rotation;
        if (TryVector(node, "scale", out var scale))
            obj.Transform.LocalScale = scale;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
                AddComponent(obj, component, templateName);
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
                Build(child, "SceneObject", templateName).Transform.SetParent(obj.Transform, worldPositionStays: false);
        }
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
            obj.SetActive(false);
        return obj;
    }

    private static void AddComponent(SceneObject obj, JsonElement component, string templateName)
    {
        string type = component.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (s_componentFactories.TryGetValue(type, out var factory))
        {
            factory(obj, component);
            return;
        }
        if (s_reportedTypes.Add(type))
            ResourceLog.Warning($"template \"{templateName}\": component type \"{type}\" has no registered factory; skipped");
    }

    private static bool TryVector(JsonElement node, string name, out Vector3 value)
    {
        value = default;
        if (!node.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != 3)
            return false;
        value = new Vector3(array[0].GetSingle(), array[1].GetSingle(), array[2].GetSingle());
        return true;
    }
}
