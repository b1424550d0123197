using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Event bindings of the recycling scroll lists and of the page snapper of scroll views.
public sealed partial class UIController
{
    /// <summary>Calls <paramref name="func"/>(table, list, x × 100, y × 100) with the normalized position, truncated to integers, when the list scrolls.</summary>
    public void AddRecyclingScrollRectOnValueChanged(RecyclingScrollRect? list, LuaFunction? func)
    {
        ScriptBinding? b = Begin(list, func);
        if (b is null)
            return;
        list!.onValueChanged.AddListener(v => b.Invoke(list, (int)(v.X * 100f), (int)(v.Y * 100f)));
        AddClearAction(() => b.Clear(() => ClearRecyclingScrollRectOnValueChanged(list)));
    }

    /// <summary>Removes the list's run-time position listeners.</summary>
    public void ClearRecyclingScrollRectOnValueChanged(RecyclingScrollRect? list) { if (IsAliveObject(list)) list!.onValueChanged.RemoveAllListeners(); }

    /// <summary>
    /// Calls <paramref name="func"/>(table, list, cell table or nil, item index + 1) when a cell is to show
    /// an item; nil asks the function to create a cell for the item with <c>CreateLoopCell</c>.
    /// </summary>
    public void AddRecyclingScrollRectOnCellChanged(RecyclingScrollRect? list, LuaFunction? func)
    {
        ScriptBinding? b = Begin(list, func);
        if (b is null)
            return;
        list!.onCellChanged.AddListener((index, cell) =>
        {
            object? cellTable = EngineObject.IsAlive(cell) && cell!.GetComponent<UIController>() is { } c ? c.luaTable : null;
            b.Invoke(list, cellTable, index + 1);
        });
        AddClearAction(() => b.Clear(() => ClearRecyclingScrollRectOnCellChanged(list)));
    }

    /// <summary>Removes the list's run-time cell listeners and stops its pending cell work.</summary>
    public void ClearRecyclingScrollRectOnCellChanged(RecyclingScrollRect? list)
    {
        if (!IsAliveObject(list))
            return;
        list!.onCellChanged.RemoveAllListeners();
        list.ClearCortouine();
    }

    /// <summary>
    /// Puts <paramref name="func"/>(table, scroll view, page) in the page slot of the scroll view's
    /// <see cref="ScrollRectCorrector"/>, replacing an earlier function; the panel's clear empties the
    /// slot and clears the corrector.
    /// </summary>
    /// <exception cref="ArgumentNullException">No scroll view.</exception>
    public void AddScrollCorrectOnChanged(ScrollRect? scroll, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ScrollRectCorrector? corrector = IsAliveObject(scroll) ? scroll.SceneObject.GetComponent<ScrollRectCorrector>() : null;
        ScriptBinding? b = Begin(corrector, func);
        if (b is null)
            return;
        corrector!.correctAction = page => b.Invoke(scroll, page);
        AddClearAction(() => b.Clear(() =>
        {
            if (!IsAliveObject(corrector))
                return;
            corrector.correctAction = null;
            corrector.Clear();
        }));
    }

    /// <summary>Moves the scroll view's page snapper to <paramref name="page"/> (1-based), at once with <paramref name="noAni"/>.</summary>
    /// <exception cref="ArgumentNullException">No scroll view.</exception>
    public void SetScrollCorrectPage(ScrollRect? scroll, int page, bool noAni) => Corrector(scroll)?.ScrollToPage(page, noAni);

    /// <summary>Keeps the scroll view's content between two positions at drag ends.</summary>
    /// <exception cref="ArgumentNullException">No scroll view.</exception>
    public void SetScrollCorrectLimitPos(ScrollRect? scroll, float minPos, float maxPos) => Corrector(scroll)?.SetContentPositionLimit(minPos, maxPos);

    /// <summary>Drops the scroll view's position limits.</summary>
    /// <exception cref="ArgumentNullException">No scroll view.</exception>
    public void ClearScrollCorrectLimitPos(ScrollRect? scroll) => Corrector(scroll)?.ClearContentPositionLimit();

    private static ScrollRectCorrector? Corrector(ScrollRect? scroll)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        return IsAliveObject(scroll) ? scroll.SceneObject.GetComponent<ScrollRectCorrector>() : null;
    }
}
