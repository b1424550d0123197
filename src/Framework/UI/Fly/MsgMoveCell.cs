using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// One pop-up notice: its text, icon and canvas group, and its three animation groups (show: fade in and rise;
/// auto-hide: wait, then fade out; force-hide: fade out early), built once and restarted on every use.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class MsgMoveCell : Component
{
    /// <summary>Fade-in time, seconds.</summary>
    public float StartShowTime = 1f;
    /// <summary>Local y the notice rises to.</summary>
    public int StartMoveY = 30;
    /// <summary>Rise time, seconds.</summary>
    public float StartMoveTime = 1f;
    /// <summary>Easing of the rise.</summary>
    public Ease StartMoveSytle = Ease.OutQuart;
    /// <summary>Wait before the automatic fade-out, seconds.</summary>
    public float AutoHideDelay = 5f;
    /// <summary>Automatic fade-out time, seconds.</summary>
    public float AutoHideTime = 1f;
    /// <summary>Early fade-out time, seconds.</summary>
    public float ForceHideTime = 0.5f;
    public Text? txt;
    public Image? icon;

    [NonCloned] private readonly List<Tween> showAnis = new();
    [NonCloned] private readonly List<Tween> autoHideAnis = new();
    [NonCloned] private readonly List<Tween> forceHideAnis = new();
    [NonCloned] private CanvasGroup? alphaCanvas;

    /// <summary>The notice's transparency (0 without a canvas group).</summary>
    [LuaIgnore]
    public float Alpha => alphaCanvas?.Alpha ?? 0f;

    /// <summary>Whether the early fade-out is running.</summary>
    [LuaIgnore]
    public bool IsForceHiding => forceHideAnis.Count > 0 && forceHideAnis[0].IsActive && forceHideAnis[0].IsPlaying;

    /// <summary>Takes the canvas group of the notice object (adding one when the template has none).</summary>
    public void initControl() => alphaCanvas = SceneObject.GetOrAddComponent<CanvasGroup>();

    /// <summary>Builds the three animation groups for <paramref name="pool"/>, paused and kept for restarting.</summary>
    public void initAni(MsgMovePool pool)
    {
        if (showAnis.Count > 0)
            return;
        alphaCanvas ??= SceneObject.GetOrAddComponent<CanvasGroup>();
        var group = alphaCanvas;
        var fadeIn = Keep(Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, StartShowTime));
        var rise = Keep(Tweens.To(() => Transform.LocalPosition.Y, SetY, StartMoveY, StartMoveTime).From(0f).SetEase(StartMoveSytle));
        rise.OnComplete(() =>
        {
            pool.CanNext = true;
            Restart(autoHideAnis);
        });
        showAnis.Add(fadeIn);
        showAnis.Add(rise);
        var autoFade = Keep(Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, AutoHideTime).From(1f).SetDelay(AutoHideDelay));
        autoFade.OnComplete(() => pool.ReturnCell(this));
        autoHideAnis.Add(autoFade);
        var forceFade = Keep(Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, ForceHideTime));
        forceFade.OnComplete(() => pool.ReturnCell(this));
        forceHideAnis.Add(forceFade);
    }

    /// <summary>Shows the notice: its text, its icon (none for an empty path), from alpha 0 at its place.</summary>
    public void Show(string? msg, string? iconPath, string? spriteName)
    {
        if (txt is not null)
            txt.Value = msg ?? "";
        if (icon is not null)
        {
            bool hasIcon = !string.IsNullOrEmpty(iconPath);
            if (hasIcon)
                UIUtils.SetImageSprite(icon, iconPath!, spriteName ?? "", false);
            if (icon.SceneObject == SceneObject)
                icon.Enabled = hasIcon;
            else
                icon.SceneObject.SetActive(hasIcon);
        }
        SceneObject.SetActive(true);
        if (alphaCanvas is not null)
            alphaCanvas.Alpha = 0f;
        Pause(autoHideAnis);
        Pause(forceHideAnis);
        Restart(showAnis);
    }

    /// <summary>Starts the early fade-out; the automatic one is paused so the notice fades out once.</summary>
    public void ForceHide()
    {
        if (IsForceHiding)
            return;
        Pause(autoHideAnis);
        Pause(showAnis);
        Restart(forceHideAnis);
    }

    /// <summary>Releases the icon's sprite loader.</summary>
    public void Clear() => UIUtils.ReleaseImageSpriteLoader(icon);

    /// <summary>Stops every animation group (the notice is parked).</summary>
    internal void StopAll()
    {
        Pause(showAnis);
        Pause(autoHideAnis);
        Pause(forceHideAnis);
    }

    protected override void OnDestroy()
    {
        Kill(showAnis);
        Kill(autoHideAnis);
        Kill(forceHideAnis);
        Clear();
    }

    private void SetY(float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private static Tweener<float> Keep(Tweener<float> t)
    {
        t.Pause();
        return t;
    }

    private static void Restart(List<Tween> group)
    {
        foreach (var t in group)
            t.Restart();
    }

    private static void Pause(List<Tween> group)
    {
        foreach (var t in group)
            t.Pause();
    }

    private static void Kill(List<Tween> group)
    {
        foreach (var t in group)
            t.Kill();
        group.Clear();
    }
}
