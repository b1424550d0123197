using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>What the UI factory needs of a recycling scroll list: the slot that receives a newly created cell.</summary>
public interface IRecyclingList
{
    /// <summary>The cell object the factory just created for the list, taken by the list.</summary>
    SceneObject? tempNewCell { get; set; }
}
