using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.Patch;

/// <summary>
/// The component of the start-up permission dialog: a text, a confirm and a deny button, and the
/// click action that receives true (confirm) or false (deny). Main thread.
/// </summary>
public sealed class PermissionDialogController : Component
{
    private Action<bool>? _onClickButton;

    /// <summary>The confirm button, set on the template.</summary>
    public Button? confirm;

    /// <summary>The deny button, set on the template.</summary>
    public Button? deny;

    /// <summary>The text widget, set on the template.</summary>
    public Text? text;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // Removed first, so that a restarted component is connected once.
        if (confirm != null)
        {
            confirm.OnClick.RemoveListener(OnClickConfirm);
            confirm.OnClick.AddListener(OnClickConfirm);
        }
        if (deny != null)
        {
            deny.OnClick.RemoveListener(OnClickDeny);
            deny.OnClick.AddListener(OnClickDeny);
        }
    }

    /// <summary>Writes the text widget when present.</summary>
    public void SetText(string? content)
    {
        if (text != null && EngineObject.IsAlive(text))
            text.Value = content ?? "";
    }

    /// <summary>Sets the click action.</summary>
    public void SetCallback(Action<bool>? onClickButton) => _onClickButton = onClickButton;

    /// <summary>Calls the click action with true.</summary>
    public void OnClickConfirm() => _onClickButton?.Invoke(true);

    /// <summary>Calls the click action with false.</summary>
    public void OnClickDeny() => _onClickButton?.Invoke(false);
}
