/*
 * Checks the tweens that act on an object's transform: rotation, local movement along one axis,
 * uniform scale and scale punch. The tests create a SceneObject, start a tween on its transform
 * and advance it by hand through Step, without running frames. Most use a linear ease so that the
 * halfway value can be worked out; Angle brings rotations into one range before they are compared.
 */
using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Tweening;

public sealed class TransformTweensTests : EngineTestBase
{
    private static void Step(float seconds) => Tweens.Step(seconds, seconds);

    [Fact]
    public void ARotationToEulerAnglesTakesTheShortWayRound()
    {
        var box = new SceneObject("Box");
        box.Transform.EulerAngles = new Vector3(0f, 10f, 0f);

        Tweens.Rotate(box.Transform, new Vector3(0f, 350f, 0f), 1f).SetEase(Ease.Linear);
        Step(0.5f);

        // Halfway from 10 to 350 the short way is 0, not 180.
        Assert.Equal(0f, Angle(box.Transform.EulerAngles.Y), 2);
        // The turn covers 20 degrees in all, from 10 down through 0 to -10, which Angle reports as
        // 350.
        Step(0.5f);
        Assert.Equal(350f, Angle(box.Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void ALocalRotationIsRelativeToTheParent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var child = new SceneObject("Child");
        // The child keeps its own local values under the parent, so its local rotation starts at
        // zero while its world Y angle is already 90.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Tweens.Rotate(child.Transform, new Vector3(0f, 0f, 30f), 0.5f, local: true);
        Step(0.5f);

        Assert.Equal(30f, Angle(child.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(90f, Angle(child.Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void ALocalXMoveLeavesTheOtherAxesToOthers()
    {
        var box = new SceneObject("Box");
        box.Transform.LocalPosition = new Vector3(0f, 5f, 0f);

        Tweens.LocalMoveX(box.Transform, 10f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        // Changes Y while the X tween is running. The tween has to take up the current position
        // and replace X alone; writing back a position stored at its start would return Y to 5.
        box.Transform.LocalPosition = box.Transform.LocalPosition with { Y = 7f };
        Step(0.5f);

        Assert.Equal(new Vector3(10f, 7f, 0f), box.Transform.LocalPosition);
    }

    [Fact]
    public void AScaleTweenScalesEveryAxisToTheSameValue()
    {
        var box = new SceneObject("Box");
        box.Transform.LocalScale = new Vector3(1f, 2f, 3f);

        Tweens.Scale(box.Transform, 4f, 1f).SetEase(Ease.Linear);
        // Every axis starts from its own value: halfway to 4, the scale (1, 2, 3) is (2.5, 3,
        // 3.5).
        Step(0.5f);
        Assert.Equal(new Vector3(2.5f, 3f, 3.5f), box.Transform.LocalScale);
        Step(0.5f);
        Assert.Equal(new Vector3(4f), box.Transform.LocalScale);
    }

    /// <summary>
    /// Maps an angle into 0 to 360, so -10 becomes 350. Anything above 359.99 counts as 0, since
    /// rounding can leave a zero rotation just below a full turn.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360f) + 360f) % 360f is var a && a > 359.99f ? 0f : a;

    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 2)]
    [InlineData(0.5f, 3)]
    public void AScalePunchSwingsAboutTheStartAndEndsOnIt(float elasticity, int vibrato)
    {
        var box = new SceneObject("Box");
        box.Transform.LocalScale = new Vector3(2f);
        Tweens.PunchScale(box.Transform, new Vector3(0.5f), 1f, vibrato, elasticity);
        float lowest = 2f, highest = 2f;
        // Small steps sample the whole swing, so the extremes are caught and not only the end
        // value.
        for (int i = 0; i < 100; i++)
        {
            Step(0.01f);
            float x = box.Transform.LocalScale.X;
            lowest = MathF.Min(lowest, x);
            highest = MathF.Max(highest, x);
        }
        Assert.Equal(new Vector3(2f), box.Transform.LocalScale);
        Assert.InRange(highest, 2.2f, 2.5f);
        // The swings below the start reach as far as the elasticity lets them.
        Assert.Equal(elasticity == 0f, lowest >= 2f);
        // With elasticity 0.5 and a punch of 0.5 the lowest scale allowed is 2 - 0.25 = 1.75; with
        // 0 it may not drop below 2.
        Assert.True(lowest >= 2f - 0.5f * elasticity);
    }
}
