/*
 * Checks where a TargetFollower puts its object before it has a target, while the target moves and
 * after the target is destroyed. One rig goes through these states in order, with host frames
 * between them.
 */
using System.Numerics;
using Framework.CameraSystem;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.CameraSystem;

public sealed class TargetFollowerTests : AppTestBase
{
    [Fact]
    public void TheFollowerStaysAheadOfItsTargetKeepsItsOwnRotationAndStopsWhenTheTargetGoes()
    {
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(1f, 0f, 2f);
        hero.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var rig = new SceneObject("Rig");
        rig.Transform.EulerAngles = new Vector3(10f, 20f, 30f);
        Quaternion own = rig.Transform.Rotation;
        TargetFollower follower = rig.AddComponent<TargetFollower>();
        follower.Offset = 3f;
        Host.RunFrame();
        // Without a target the follower leaves the position alone, even with an offset set.
        Assert.Equal(Vector3.Zero, rig.Transform.Position);

        follower.Target = hero.Transform;
        Host.RunFrame();
        // A yaw of 90 turns forward to +X, so the offset of 3 gives 1 + 3 = 4.
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 2f), rig.Transform.Position) < 1e-4f, rig.Transform.Position.ToString());
        Assert.Equal(own, rig.Transform.Rotation);

        hero.Transform.Position = new Vector3(-5f, 1f, 0f);
        Host.RunFrame();
        Assert.True(Vector3.Distance(new Vector3(-2f, 1f, 0f), rig.Transform.Position) < 1e-4f, rig.Transform.Position.ToString());

        EngineObject.Destroy(hero);
        Host.RunFrames(2);
        // Losing the target freezes the last position instead of resetting it to zero.
        Assert.True(Vector3.Distance(new Vector3(-2f, 1f, 0f), rig.Transform.Position) < 1e-4f);
    }
}
