using System.Numerics;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>One object of a parsed template or scene: its own settings, components and children.</summary>
public sealed class TemplateNode
{
    internal TemplateNode(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The object's name.</summary>
    public string Name { get; }

    /// <summary>Where the object sits, for messages: names from the top separated by '/'.</summary>
    public string Path { get; }

    /// <summary>The layer number, or -1 when <see cref="LayerName"/> gives it.</summary>
    public int Layer { get; internal set; }

    /// <summary>The layer's name when written as a name (looked up when the template loads), else null.</summary>
    public string? LayerName { get; internal set; }

    /// <summary>The tag.</summary>
    public string Tag { get; internal set; } = Gorsel.Engine.Scene.SceneObject.UntaggedTag;

    /// <summary>The object's own active flag.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>Local position.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation { get; internal set; }

    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; internal set; } = Vector3.One;

    /// <summary>The components in order.</summary>
    public IReadOnlyList<TemplateComponentData> Components { get; internal set; } = [];

    /// <summary>The child objects in order.</summary>
    public IReadOnlyList<TemplateNode> Children { get; internal set; } = [];

    /// <summary>The descendant at a path of child names ("a/b"; "" is this node), first match at each step, or null.</summary>
    public TemplateNode? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        TemplateNode? current = this;
        foreach (var part in relativePath.Split('/'))
        {
            if (part.Length == 0)
                continue;
            TemplateNode? next = null;
            foreach (var child in current.Children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }
}
