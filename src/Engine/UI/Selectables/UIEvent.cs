namespace Gorsel.Engine.UI.Selectables;

/// <summary>A widget event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase<Action>
{
    private static readonly Action<Action, int> s_call = static (d, _) => d();

    public void Invoke() => InvokeAll(0, s_call);
}
