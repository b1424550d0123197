using System.Collections;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;

namespace Framework.UI;

/// <summary>
/// Stretches its object to the size of its canvas one frame after it starts, hidden in between (the
/// bootstrap component hosts the wait, as the object itself is inactive). Main thread.
/// </summary>
public sealed class UIScreenFull : Component
{
    protected override void OnStart()
    {
        if (Steward.Instance is not { } host || !EngineObject.IsAlive(host) || !host.SceneObject.ActiveInHierarchy)
            return;
        SceneObject.SetActive(false);
        host.StartTask(Fit(SceneObject));
    }

    private static IEnumerator Fit(SceneObject target)
    {
        yield return null;
        if (!EngineObject.IsAlive(target))
            yield break;
        if (target.Transform.Parent?.SceneObject.GetComponentInParent<CanvasScaler>(true) is { } scaler
            && scaler.Transform is RectTransform canvasRect && target.Transform is RectTransform rect)
            rect.SizeDelta = canvasRect.SizeDelta;
        target.SetActive(true);
    }
}
