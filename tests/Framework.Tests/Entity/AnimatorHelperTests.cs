/*
 * Exercises state behaviours that run when an animator enters a state, and a mover that travels
 * between two marker transforms. Animator tests build a two-state controller from JSON through
 * Animated, then call Play and read the result straight away, without running frames. Mover tests
 * create their markers through Mover, or load them from the template packed in the constructor,
 * and advance the scope frame by frame. The expected positions rest on 60 frames a second: a speed
 * of 6 gives steps of 0.1.
 */
using System.Numerics;
using System.Text;
using Framework.Entity;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>The state behaviours of controllers (random parameter, synchronised animator) and the straight-line mover.</summary>
public sealed class AnimatorHelperTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();

    public AnimatorHelperTests()
    {
        // Registered before any template is loaded, because the mover template names its component
        // only by the type string SimpleMove.
        EntityTemplateTypes.Register();
        var package = new PackageFixture(_scope);
        package.AddBundle("scenes/mover.prefab.k", w => w.AddMain("mover.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(
            """
            {"name": "mover", "children": [{"name": "A", "position": [0, 0, 2]}, {"name": "B", "position": [3, 0, 2]},
              {"name": "Box", "components": [{"type": "SimpleMove", "fields": {"Speed": 6, "Loop": true, "StartTransform": {"$ref": "A"}, "EndTransform": {"$ref": "B"}}}]}]}
            """)));
        package.Commit();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The behaviours always go on "attack" while "idle" is the default state, so nothing fires
    /// until a test plays "attack". Both JSON arguments are pasted in unchanged and must be valid
    /// arrays.
    /// </summary>
    private static Animator Animated(string name, string behaviours, string parameters = """[{"name": "RandomFloat", "type": "Float"}]""")
    {
        string json = $$"""
            {"parameters": {{parameters}}, "layers": [{"name": "Base Layer", "defaultState": "idle",
              "states": [{"name": "idle"}, {"name": "attack", "behaviours": {{behaviours}}}]}]}
            """;
        var animator = new SceneObject(name).AddComponent<Animator>();
        animator.RuntimeAnimatorController = AnimatorControllerCodec.DecodeController(Encoding.UTF8.GetBytes(json), name, name + ".controller");
        return animator;
    }

    /// <summary>
    /// Going back to idle makes each Play of "attack" a fresh entry. Four entries must give at
    /// least two different numbers within 0 to 1.
    /// </summary>
    [Fact]
    public void EnteringAStateFeedsItsRandomParameterEachTime()
    {
        Animator animator = Animated("a", """[{"type": "RandomPlayAnimator", "ParamName": "RandomFloat"}]""");
        var seen = new HashSet<float>();
        for (int i = 0; i < 4; i++)
        {
            animator.Play("attack", -1, 0f);
            float value = animator.GetFloat("RandomFloat");
            Assert.InRange(value, 0f, 1f);
            seen.Add(value);
            animator.Play("idle", -1, 0f);
        }
        Assert.True(seen.Count > 1, "the same number every time");
    }

    /// <summary>
    /// The behaviour is given as a bare string, without a ParamName, and the controller's only
    /// parameter is an Int. Entering the state must neither fail nor write to it.
    /// </summary>
    [Fact]
    public void ARandomParameterTheAnimatorLacksChangesNothing()
    {
        Animator animator = Animated("a", """["RandomPlayAnimator"]""", """[{"name": "RandomFloat", "type": "Int"}]""");
        animator.Play("attack", -1, 0f);
        Assert.Equal(0, animator.GetInteger("RandomFloat"));
    }

    /// <summary>
    /// The name works with or without a leading slash. An empty name, an unknown object and a state
    /// the peer lacks all leave the peer in idle, without an exception.
    /// </summary>
    [Theory]
    [InlineData("peer", "attack", true)]
    [InlineData("/peer", "attack", true)]
    [InlineData("", "attack", false)]
    [InlineData("nobody", "attack", false)]
    [InlineData("peer", "missing", false)]
    public void EnteringAStateStartsTheNamedStateOnAnotherAnimator(string objectName, string state, bool synced)
    {
        // The peer has its own "attack" state with no behaviours, so only the other animator can
        // bring it there, and it does so within the Play call.
        Animator peer = Animated("peer", "[]");
        Animator animator = Animated("a", $$"""[{"type": "SyncAnimator", "SyncObjectName": "{{objectName}}", "SyncStateName": "{{state}}"}]""");

        animator.Play("attack", -1, 0f);

        Assert.Equal(synced, peer.IsInState("attack"));
    }

    [Fact]
    public void AnUnknownBehaviourIsReportedOnceAndDoesNothing()
    {
        // Expected before the controller is decoded, so the report is covered whether it comes
        // from decoding or from entering the state. The state is entered twice to show that the
        // report isn't repeated.
        _scope.ExpectLog("names the behaviour 'Nonesuch'");
        Animator animator = Animated("a", """["Nonesuch"]""");
        animator.Play("attack", -1, 0f);
        animator.Play("idle", -1, 0f);
        animator.Play("attack", -1, 0f);
        Assert.True(animator.IsInState("attack"));
    }

    /// <summary>
    /// The mover itself is left at the origin, not at the start marker, so tests with another start
    /// also show that it takes up the start position by itself.
    /// </summary>
    private SimpleMove Mover(Vector3 start, Vector3 end, float speed, bool loop)
    {
        var a = new SceneObject("start");
        a.Transform.Position = start;
        var b = new SceneObject("end");
        b.Transform.Position = end;
        var mover = new SceneObject("mover").AddComponent<SimpleMove>();
        mover.Speed = speed;
        mover.Loop = loop;
        mover.StartTransform = a.Transform;
        mover.EndTransform = b.Transform;
        return mover;
    }

    [Fact]
    public void AMoverThatLandsOnTheEndGoesOneFrameFurtherThenStops()
    {
        SimpleMove mover = Mover(Vector3.Zero, new Vector3(10f, 0f, 0f), 6f, loop: false);
        _scope.RunFrames(3);
        // Three frames at 6 units a second: 3 * 6 / 60 = 0.3.
        Assert.Equal(0.3f, mover.Transform.Position.X, 4);
        // The end marker goes where the next step lands.
        mover.EndTransform!.Position = mover.Transform.Position + Vector3.UnitX * 6f * Gorsel.Engine.Timing.Time.DeltaTime;

        _scope.RunFrames(1);
        // Landing exactly on the marker doesn't count as reaching the end; ReachEnd turns true
        // only in the following frame, and after that the position stays fixed.
        Assert.Equal(mover.EndTransform.Position, mover.Transform.Position);
        Assert.False(mover.ReachEnd);
        _scope.RunFrames(1);
        Assert.True(mover.ReachEnd);
        float stopped = mover.Transform.Position.X;
        _scope.RunFrames(5);
        Assert.Equal(stopped, mover.Transform.Position.X);
    }

    /// <summary>
    /// From z = 2 two steps lead to 2.2. The third would be 2.3, beyond the end at 2.25, so the
    /// mover is back at 2 in that same frame and ReachEnd stays false.
    /// </summary>
    [Fact]
    public void ALoopingMoverJumpsBackToTheStartAfterPassingTheEnd()
    {
        SimpleMove mover = Mover(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 2.25f), 6f, loop: true);
        _scope.RunFrames(2);
        Assert.Equal(2.2f, mover.Transform.Position.Z, 4);
        _scope.RunFrames(1);
        Assert.Equal(new Vector3(0f, 0f, 2f), mover.Transform.Position);
        Assert.False(mover.ReachEnd);
    }

    [Fact]
    public void ANegativeSpeedMovesAwayFromTheEndForever()
    {
        // Thirty steps of -0.1 end at -3, while the end marker lies at +1 and is never passed.
        SimpleMove mover = Mover(Vector3.Zero, new Vector3(1f, 0f, 0f), -6f, loop: false);
        _scope.RunFrames(30);
        Assert.Equal(-3f, mover.Transform.Position.X, 3);
        Assert.False(mover.ReachEnd);
    }

    [Fact]
    public void AMoverPlacedInATemplateTakesItsMarkersAndSpeed()
    {
        ObjectLoader loader = LoaderFactory.LoadObject("scenes/mover.prefab", LoaderMode.Sync);
        var mover = loader.GetClone()!.Transform.Find("Box")!.SceneObject.GetComponent<SimpleMove>()!;

        // The markers are references by name inside the template, so they must resolve to the
        // clone's own children A and B.
        Assert.Equal((6f, true, "A", "B"), (mover.Speed, mover.Loop, mover.StartTransform!.SceneObject.Name, mover.EndTransform!.SceneObject.Name));
        _scope.RunFrames(1);
        // Box has no position in the template: z = 2 comes from marker A, and x = 0.1 is the first
        // step towards B.
        Assert.Equal(0.1f, mover.Transform.Position.X, 4);
        Assert.Equal(2f, mover.Transform.Position.Z);
        LoaderFactory.ReleaseLoader(loader);
    }

    /// <summary>
    /// Two equal markers give a direction of zero length, and normalising that would produce NaN.
    /// The mover must still go from the origin to the markers' place and stay there.
    /// </summary>
    [Fact]
    public void MarkersAtOnePlaceMoveNothing()
    {
        SimpleMove mover = Mover(new Vector3(3f, 1f, 0f), new Vector3(3f, 1f, 0f), 6f, loop: true);
        _scope.RunFrames(5);
        Assert.Equal(new Vector3(3f, 1f, 0f), mover.Transform.Position);
    }
}
