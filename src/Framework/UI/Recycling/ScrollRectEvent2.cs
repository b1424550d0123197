using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// The cell event of a recycling scroll list: (item index, cell). With a cell it asks the listener to
/// bind that cell to the 0-based item; with none it asks for a new cell for the item, made with the
/// UI factory's <c>CreateLoopCell</c> before the listener returns. Invoking allocates nothing.
/// </summary>
public sealed class ScrollRectEvent2 : UIEventBase<Action<int, SceneObject?>>
{
    private static readonly Action<Action<int, SceneObject?>, (int Index, SceneObject? Cell)> s_call = static (d, a) => d(a.Index, a.Cell);

    /// <summary>Calls every listener with (<paramref name="index"/>, <paramref name="cell"/>).</summary>
    public void Invoke(int index, SceneObject? cell) => InvokeAll((index, cell), s_call);
}
