/*
 * Checks two components that scale particle effects to the screen, one from the screen's aspect
 * and one from an adapted canvas area. Effect builds an inactive hierarchy with nested particle
 * systems; the scaler tests add a component to its root, activate it, run a frame and read the
 * local scales. The canvas variant keeps its factor in the static canvasScale, so a later effect
 * outside that area gets the same scale.
 */
using System.Numerics;
using Framework.UI;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class ParticleScaleTests : UITestBase
{
    /// <summary>
    /// The reference is 16:9: 1440 / 1080 = 1.333 is 0.75 of 1.778, while 2400 / 1080 = 2.222 would
    /// give 1.25 and is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 0.75f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1f)]
    public void NarrowScreensShrinkByTheirAspectAndWideOnesKeepTheScale(int width, int height, float factor)
    {
        Assert.Equal(factor, UIParticleScale.GetFactor(width, height), 5);
    }

    private static (SceneObject Root, ParticleSystem A, ParticleSystem B) Effect(Transform? parent)
    {
        var root = new SceneObject("Effect");
        root.SetActive(false);
        if (parent is not null)
            root.Transform.SetParent(parent, false);
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var ps = a.AddComponent<ParticleSystem>();
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        b.SetActive(false);
        var inactive = b.AddComponent<ParticleSystem>();
        return (root, ps, inactive);
    }

    [Fact]
    public void TheScreenScalerRestoresTheCreationScalesOnAWideScreen()
    {
        var (root, a, b) = Effect(null);
        root.AddComponent<UIParticleScale>();
        root.SetActive(true);
        // Written after activation, so the scale of 2 was already captured and the next frame
        // overwrites this 5.
        a.Transform.LocalScale = new Vector3(5, 5, 5);
        Host.RunFrames(1);
        // The host's 64 x 32 screen is wider than 16:9.
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void TheCanvasScalerUsesTheAdaptedWidthAndASecondEffectSharesIt()
    {
        var area = new SceneObject("Area");
        area.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
        area.AddComponent<UIAdaptScreen>();
        var (root, a, b) = Effect(area.Transform);
        root.AddComponent<UIParticleScaleWithCanvas>();
        root.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(0.8f, UIParticleScaleWithCanvas.canvasScale, 5);
        Assert.Equal(1.6f, a.Transform.LocalScale.X, 5);
        Assert.Equal(0.8f, b.Transform.LocalScale.Y, 5);

        var (root2, a2, b2) = Effect(null);
        root2.AddComponent<UIParticleScaleWithCanvas>();
        // The scaler has to cope with a hierarchy that lost one of its particle systems before
        // activation.
        EngineObject.DestroyImmediate(b2.SceneObject);
        root2.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(1.6f, a2.Transform.LocalScale.X, 5);
    }
}
