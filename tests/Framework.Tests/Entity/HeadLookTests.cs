using System.Numerics;
using Framework.Entity;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>The head look's damped turn steps.</summary>
public sealed class HeadLookTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    // Far off: the speed caps the step (100 or 300 degrees a second at 60 frames a second).
    [InlineData(0f, 170f, 100f, 100f / 60f)]
    [InlineData(0f, 170f, 300f, 5f)]
    // Near: a fifth of what is left.
    [InlineData(0f, 5f, 100f, 1f)]
    // The short way round: from 10 to 350 turns down by a step.
    [InlineData(10f, 350f, 100f, -100f / 60f)]
    public void EachFrameTheYawCoversAtMostAFifthOfTheRestAndTheSpeedsStep(float from, float to, float speed, float expectedStep)
    {
        _scope.RunFrame();

        Quaternion next = HeadLook.TurnHead(Euler.ToQuaternion(new Vector3(0f, from, 0f)), Euler.ToQuaternion(new Vector3(0f, to, 0f)), speed);

        float yaw = Euler.FromQuaternion(next).Y;
        float moved = ((yaw - from) % 360f + 540f) % 360f - 180f;
        Assert.Equal(expectedStep, moved, 2);
    }
}
