/*
 * Checks which directional light is chosen as the main one, the direction and colour a light
 * gives, and how its setters treat bad values. NewLight puts each light on an object of its own.
 * Its default mask of -1 has every bit set, so such a light shares a layer with any non-zero mask.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class LightTests : EngineTestBase
{
    private static Light NewLight(LightType type, float intensity, int mask = -1)
    {
        var light = new SceneObject("light").AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        light.CullingMask = mask;
        return light;
    }

    [Fact]
    public void TheMainDirectionalLightIsTheBrightestThatSharesALayer()
    {
        Light dim = NewLight(LightType.Directional, 0.5f);
        NewLight(LightType.Point, 5f);
        Light bright = NewLight(LightType.Directional, 2f, mask: 1 << 3);

        Assert.Same(bright, Light.GetMainDirectional());
        // The bright light's mask 8 and the mask 1 have no bit in common, so the dimmer light
        // wins.
        Assert.Same(dim, Light.GetMainDirectional(1 << 0));
        bright.Enabled = false;
        Assert.Same(dim, Light.GetMainDirectional());
        dim.SceneObject.SetActive(false);
        // The point light is still on with intensity 5, but only directional ones count.
        Assert.Null(Light.GetMainDirectional());
    }

    [Fact]
    public void TheLightShinesAlongItsObjectsForwardAxis()
    {
        Light light = NewLight(LightType.Directional, 1.5f);
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        light.Color = new Color(1f, 0.5f, 0f);

        // A pitch of 90 degrees turns the forward axis +Z down to -Y; the rotation rounds, hence
        // the tolerance.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), light.Direction) < 1e-5f);
        Assert.Equal(new Vector3(1.5f, 0.75f, 0f), light.FinalColor);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadIntensityIsRefused(float value)
    {
        Light light = NewLight(LightType.Directional, 1f);

        Assert.Throws<ArgumentOutOfRangeException>(() => light.Intensity = value);
        Assert.Equal(1f, light.Intensity);
    }

    [Fact]
    public void ShadowStrengthIsClamped()
    {
        Light light = NewLight(LightType.Directional, 1f);

        // Strengths out of range are pulled to 0 or 1, unlike intensity, where the setter throws
        // and keeps the old value.
        light.ShadowStrength = 3f;
        Assert.Equal(1f, light.ShadowStrength);
        light.ShadowStrength = -2f;
        Assert.Equal(0f, light.ShadowStrength);
    }
}
