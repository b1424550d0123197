/*
 * Runs one icon flight as a chain of tweens, each started when the one before completes: fade in,
 * move, fade out, then End. SetFlyData must come before StartFly, because it sets the end point
 * and flight time that the move reads. The base class times the ready notice separately from this
 * chain, so a pool can launch another cell while this one is still flying.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>A flying icon: fades in, flies to its end with <see cref="BaseFlyCell.FlyCurve"/>, optionally plays a clip, fades out.</summary>
[LuaBind]
public sealed class FlyIconCell : BaseFlyCell
{
    public Image? icon;
    /// <summary>Clip played when the flight ends; empty for none.</summary>
    public string FlyEndAnim = "";

    private UIAni? animControl;

    public override void Init() => animControl = SceneObject.GetComponent<UIAni>();

    [LuaIgnore]
    public override void SetFlyData(FlyRequest data)
    {
        // An empty path leaves the image's current sprite in place.
        if (icon is not null && data.iconPath.Length > 0)
            UIUtils.SetImageSprite(icon, data.iconPath, data.spriteName, false);
        initPosition(data.startPos, data.endPos);
        Transform.LocalScale = new Vector3(data.scale);
    }

    [LuaIgnore]
    public override void StartFly(Action? ready, Action<BaseFlyCell>? end)
    {
        var img = icon;
        if (img is not null)
            img.Color = WithAlpha(img.Color, 0f);
        // Without an image, an empty tween runs for the same duration, so the move still starts on
        // time.
        Tween fadeIn = img is not null
            ? Tweens.To(() => img.Color.A, a => img.Color = WithAlpha(img.Color, a), 1f, FadeInDuration)
            : Tweens.To(() => 0f, _ => { }, 1f, FadeInDuration);
        fadeIn.OnComplete(() =>
        {
            showWhenFlyStart();
            Tweens.Move(Transform, endPosition, realFlyTime).SetEase(FlyCurve).OnComplete(() =>
            {
                // The end clip and the fade-out start together; End waits only for the fade.
                showWhenFlyEnd();
                Tween fadeOut = img is not null
                    ? Tweens.To(() => img.Color.A, a => img.Color = WithAlpha(img.Color, a), 0f, FadeOutDuration)
                    : Tweens.To(() => 0f, _ => { }, 1f, FadeOutDuration);
                fadeOut.OnComplete(() => End(end));
            });
        });
        base.StartFly(ready, end);
    }

    protected override void showWhenFlyEnd()
    {
        if (animControl is not null && FlyEndAnim.Length > 0)
            animControl.StartAni(FlyEndAnim, true);
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(Transform);
        UIUtils.ReleaseImageSpriteLoader(icon);
    }

    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);
}
