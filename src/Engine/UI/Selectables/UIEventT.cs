namespace Gorsel.Engine.UI.Selectables;

/// <summary>A widget event with one argument (a toggle's state, a slider's value, an input field's text).</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    private static readonly Action<Action<T>, T> s_call = static (d, v) => d(v);

    public void Invoke(T value) => InvokeAll(value, s_call);
}
