using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>The placement arguments of one panel creation, handed to its kind's parenting step.</summary>
internal readonly struct PanelRequest
{
    /// <summary>Owning panel id (child panels and list cells); -1 puts a child under "UIRoot".</summary>
    public int ParentUID { get; init; }
    /// <summary>The object a child panel goes under, resolved before the panel was made.</summary>
    public Transform? Parent { get; init; }
    /// <summary>Local position of a child panel, or the follow offset of a top logo.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Sibling index of a child panel; negative leaves it last.</summary>
    public int SiblingIndex { get; init; }
    /// <summary>Preferred size of a list cell; 0 takes the template's rect size.</summary>
    public Vector2 Size { get; init; }
    /// <summary>The recycling list that receives a new cell.</summary>
    public IRecyclingList? List { get; init; }
    /// <summary>The world object a top logo follows (null: the entity's top root).</summary>
    public Transform? FollowTarget { get; init; }
    /// <summary>The entity a top logo belongs to: it keeps the logo's id and destroys the logo with itself.</summary>
    public Framework.Entity.EntityController? Entity { get; init; }
}
