using Gorsel.Engine.Scene;

namespace Gorsel.Engine.UI.Events;

/// <summary>Reusable component lists for code that may run nested (an event handler sending another event).</summary>
internal static class ComponentListPool
{
    private static readonly Stack<List<Component>> s_free = new();

    public static List<Component> Rent() => s_free.Count > 0 ? s_free.Pop() : new List<Component>(8);

    public static void Return(List<Component> list)
    {
        list.Clear();
        s_free.Push(list);
    }
}
