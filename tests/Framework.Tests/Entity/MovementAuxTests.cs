/*
 * Checks MovementAux, the component that moves an entity either through its NavMeshAgent or in
 * timed straight lines. The constructor sets the static NavMesh.Active to a flat square and starts
 * a Lua state whose note function collects callback results as text. Walker builds the entity,
 * agent and movement most tests start from, and frames run on the scope drive the motion. A frame
 * lasts 1/60 second, so expected positions follow from speed times frames. Callbacks report true
 * on arrival and false on failure, and a replaced move's callback is dropped unheard.
 */
using System.Numerics;
using Brisle;
using Framework.Entity;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Entity;

/// <summary>Navigation moves and their callbacks, get-close moves around blocked spots, timed runs, turns, straight moves and distance counting.</summary>
public sealed class MovementAuxTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly LuaState _lua;

    public MovementAuxTests()
    {
        // A flat square 20 by 20 from the origin.
        NavMesh.Active = new NavMeshData("flat", [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)], [[0, 1, 2, 3]]);
        _lua = new LuaState();
        _lua.OpenBaseLibraries();
        // The bindings let Lua scripts call MovementAux and EntityFactory directly; they are
        // registered before the state starts.
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        _lua.Start();
        // Keeps the first argument only, as text, so two failed moves read as "false,false".
        _lua.DoString("results = {} function note(v) results[#results + 1] = tostring(v) end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    private LuaFunction Note() => (LuaFunction)_lua.DoString("return function(ok) note(ok) end")[0]!;

    private string Results() => (string)_lua.DoString("return table.concat(results, ',')")[0]!;

    /// <summary>
    /// The position is set before the agent is added, so the agent begins where the entity stands.
    /// Passing coordinates off the mesh gives a walker whose moves cannot start.
    /// </summary>
    private static (EntityController Entity, NavMeshAgent Agent, MovementAux Movement) Walker(float x = 2f, float z = 2f, int id = 1)
    {
        EntityController entity = EntityFactory.CreateEntity(id, "walker", "");
        entity.Transform.Position = new Vector3(x, 0f, z);
        NavMeshAgent agent = entity.AddNavmeshAgent();
        MovementAux movement = entity.AddMovementAux();
        return (entity, agent, movement);
    }

    /// <summary>
    /// With a stopping distance of 0 the move still has to end, so a small tolerance of 0.032 takes
    /// over; a larger stopping distance is used as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.032f)]
    [InlineData(1.5f, 1.5f)]
    public void AMoveEndsWithTrueWithinTheStoppingDistanceOrTheTolerance(float stoppingDistance, float within)
    {
        var (entity, agent, movement) = Walker();
        agent.StoppingDistance = stoppingDistance;
        agent.Speed = 6f;

        Assert.True(movement.MoveToPos(12f, 0f, 2f, null, Note()));
        // Ten units at speed 6 take about 100 frames plus acceleration, so 600 is a generous limit
        // and not the expected time.
        Assert.True(_scope.RunUntil(() => Results().Length > 0, 600));

        Assert.Equal("true", Results());
        float left = MathF.Abs(12f - entity.Transform.Position.X);
        Assert.InRange(left, 0f, within + 0.001f);
        Assert.False(movement.IsMoving());
    }

    /// <summary>
    /// The callback has already run when MoveToPos returns; no frame is needed. A caller must be
    /// ready for it before the method's own result arrives.
    /// </summary>
    [Fact]
    public void AMoveThatCannotStartCallsBackFalseAtOnce()
    {
        var (_, _, movement) = Walker(-30f, -30f);

        Assert.False(movement.MoveToPos(5f, 0f, 5f, null, Note()));

        Assert.Equal("false", Results());
    }

    /// <summary>
    /// Speed 0 keeps the agent in place, so any change of position comes from the nudge. The first
    /// frame only records where it stands.
    /// </summary>
    [Fact]
    public void AStuckAgentIsNudgedOnceAndReportsFalseAtItsSecondStuckCheck()
    {
        var (entity, agent, movement) = Walker();
        agent.Speed = 0f;
        movement.SetMoveStuckStop(true);

        movement.MoveToPos(12f, 0f, 2f, null, Note());
        _scope.RunFrame();
        Assert.Equal(new Vector3(2f, 0f, 2f), entity.Transform.Position);
        // The second check finds it where the first left it: nudged and sent again.
        _scope.RunFrames(13);
        // Exactly one nudge of 0.00001 on each axis is expected; a second would double the offset.
        // The 13 frames, about 0.22 seconds, leave room for one more check, and the next 13 for
        // the one that gives up.
        Assert.Equal(new Vector3(2f - 0.00001f, 0f, 2f - 0.00001f), entity.Transform.Position);
        Assert.Equal("", Results());

        _scope.RunFrames(13);

        Assert.Equal("false", Results());
    }

    /// <summary>
    /// The rows pin down that a shift of 0.05 along z is followed while the same shift along x is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, false)]
    [InlineData(0f, 0.05f, true)]
    public void AFollowedTargetIsFollowedWhenItMovesFarEnough(float dx, float dz, bool followed)
    {
        var (_, agent, movement) = Walker();
        // At this speed the walk of about 18 units is nowhere near done after two frames, so the
        // move is still live when the target shifts.
        agent.Speed = 0.5f;
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(15f, 0f, 15f);

        movement.MoveToPos(15f, 0f, 15f, target.Transform, Note());
        target.Transform.Position = new Vector3(15f + dx, 0f, 15f + dz);
        _scope.RunFrames(2);

        Assert.Equal(followed ? target.Transform.Position : new Vector3(15f, 0f, 15f), movement.TargetPosition);
    }

    /// <summary>
    /// Covers both places a callback can run: inside MoveToPos, for the start off the mesh, and
    /// later from a frame, once the walker arrives.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0)]
    [InlineData(2f, 600)]
    public void AMoveCallbackThatRaisesIsLoggedAndReleased(float start, int frames)
    {
        // The 4 is the line of the error call within the script below, so adding or moving lines
        // in that script changes the expected message.
        _scope.ExpectLog("a script callback failed: [string \"probe\"]:4: the callback broke");
        var (_, _, movement) = Walker(start, start);
        _lua.PushObject(movement);
        _lua.SetGlobal("movement");
        // held has weak keys, so it doesn't keep cb alive. Once the chunk ends, only the
        // movement's reference can, and an empty table after collection proves that it was
        // released despite the error.
        _lua.DoString("""
            held = setmetatable({}, {__mode = "k"})
            calls = 0
            local cb = function(ok) calls = calls + 1
                error("the callback broke") end
            held[cb] = true
            movement:MoveToPos(5, 0, 5, nil, cb)
            """, "probe");
        // Lua numbers arrive as doubles, hence 1.0. At least one frame is allowed even where the
        // callback has already run.
        _scope.RunUntil(() => _lua.DoString("return calls")[0] is 1.0, Math.Max(frames, 1));

        Assert.True(_lua.DoString("collectgarbage() collectgarbage() return calls == 1 and next(held) == nil")[0] is true);
    }

    /// <summary>
    /// The dropped function must be disposed as well as left uncalled; otherwise each interrupted
    /// move would keep a Lua reference.
    /// </summary>
    [Fact]
    public void ANewMoveDropsThePreviousCallbackUncalled()
    {
        var (_, _, movement) = Walker();
        LuaFunction first = Note();

        movement.MoveToPos(12f, 0f, 2f, null, first);
        movement.MoveToPos(2f, 0f, 12f, null, null);
        _scope.RunFrames(5);

        Assert.True(first.IsDisposed);
        Assert.Equal("", Results());
    }

    /// <summary>
    /// The walker is 1 unit from the target with a radius of 2, so there is nothing to walk. Unlike
    /// a failed start, success is reported from the next frame and not from within the call.
    /// </summary>
    [Fact]
    public void GettingCloseFromInsideTheRadiusCallsBackTrueAtTheFirstCheck()
    {
        var (_, agent, movement) = Walker(5f, 5f);
        agent.StoppingDistance = 0.5f;

        Assert.True(movement.GetCloseToPos(6f, 0f, 5f, 2f, Note()));
        Assert.Equal("", Results());
        _scope.RunFrame();

        Assert.Equal("true", Results());
    }

    /// <summary>
    /// From (2, 10) the nearest point on the ring of radius 2 around (10, 10) is (8, 10), where the
    /// other body is put. The walker must choose another spot on the ring.
    /// </summary>
    [Fact]
    public void GettingCloseWalksToAFreeSpotBesideATargetWhoseNearSideIsTaken()
    {
        var (entity, agent, movement) = Walker(2f, 10f);
        agent.Speed = 8f;
        // Another body stands between the walker and the target, on the ring it would pick first.
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(8f, 0.5f, 10f);
        other.AddComponent<BoxCollider>();

        Assert.True(movement.GetCloseToPos(10f, 0f, 10f, 2f, Note()));
        Assert.True(_scope.RunUntil(() => Results().Length > 0, 900));

        Assert.Equal("true", Results());
        Vector3 p = entity.Transform.Position;
        // Distances are taken in the x-z plane, so the body's height of 0.5 doesn't count.
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(10f, 10f)) <= 2f + 1e-3f, $"ended at {p}");
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(8f, 10f)) > 0.5f, $"ended inside the other body at {p}");
    }

    /// <summary>
    /// In the last row the target is (19, 10), so the direct spot (21, 10) lies off the mesh.
    /// Turning 60 degrees along the ring gives x = 19 + 2 * 0.5 = 20 and z = 10 - 2 * 0.866 =
    /// 8.268, right on the edge.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3, float> FitCases => new()
    {
        // name, entity position, radius, result, fit position, adjusted radius
        { "inside the radius", new(9f, 0f, 10f), 2f, true, new(9f, 0f, 10f), 2f },
        { "the entity's side of the ring", new(2f, 0f, 10f), 2f, true, new(8f, 0f, 10f), 2f },
        { "off the mesh the search turns away from the edge", new(25f, 0f, 10f), 2f, true, new(20f, 0f, 8.268f), 2f },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void AFitPositionIsTheEntityItselfOrTheNearestFreeSpotOnTheRings(string name, Vector3 at, float radius, bool found, Vector3 fit, float adjusted)
    {
        var (_, _, movement) = Walker(at.X, at.Z);

        // Moves the target near the edge for the entity that starts off the mesh; the other rows
        // use the centre.
        float targetX = at.X > 20f ? 19f : 10f;
        bool ok = movement.GetFitPosAroundHole(targetX, 0f, 10f, radius, out float x, out float y, out float z, out float r);

        Assert.True(ok == found, name);
        Assert.Equal(fit.X, x, 3);
        Assert.Equal(fit.Y, y, 3);
        Assert.Equal(fit.Z, z, 3);
        Assert.Equal(adjusted, r, 3);
    }

    /// <summary>
    /// The wall covers the whole mesh, so every ring fails. The outputs are still filled: the
    /// target itself and 6.5, the widest radius reached from a requested 2. GetCloseToPos then
    /// fails at once.
    /// </summary>
    [Fact]
    public void WithEverySpotTakenTheFitPositionIsTheTargetWithTheWidestRadius()
    {
        var (_, _, movement) = Walker(2f, 10f);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(10f, 0.5f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        Assert.False(movement.GetFitPosAroundHole(10f, 0f, 10f, 2f, out float x, out _, out float z, out float r));
        Assert.Equal((10f, 10f, 6.5f), (x, z, r));
        Assert.False(movement.GetCloseToPos(10f, 0f, 10f, 2f, Note()));
        Assert.Equal("false", Results());
    }

    /// <summary>
    /// The walker's box spans x from 7 to 11 and so covers the expected spot at 10 - 0.5 = 9.5.
    /// Counting its own collider would block that spot.
    /// </summary>
    [Fact]
    public void TheWalkersOwnColliderDoesNotTakeASpot()
    {
        var (entity, _, movement) = Walker(9f, 10f);
        entity.AddBoxCollider().Size = new Vector3(4f, 1f, 4f);

        Assert.True(movement.GetFitPosAroundHole(10f, 0f, 10f, 0.5f, out float x, out _, out _, out _));
        Assert.Equal(9.5f, x, 3);
    }

    /// <summary>
    /// The walker starts at (2, 0, 2). In the first row it stops at 10 - 2 = 8, so 6 units in 2
    /// seconds give speed 3. Backing off goes to 4 - 3 = 1, one unit in one second. A speed of 3.5
    /// is the agent's own, left untouched where no timed run starts.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, int, Vector3, float> RunCases => new()
    {
        // name, target, range, run time, mode, expected destination (or position after one frame), expected speed
        { "range short of the target", new(10f, 0f, 2f), 2f, 2f, 0, new(8f, 0f, 2f), 3f },
        { "mode 0 within range", new(4f, 0f, 2f), 3f, 1f, 0, new(2f, 0f, 2f), 3.5f },
        { "mode 1 within range backs off", new(4f, 0f, 2f), 3f, 1f, 1, new(1f, 0f, 2f), 1f },
        { "standing on the target", new(2f, 0f, 2f), 0f, 1f, 1, new(2f, 0f, 2f), 3.5f },
        { "no run time arrives at once", new(10f, 0f, 2f), 2f, 0f, 0, new(8f, 0f, 2f), 3.5f },
    };

    [Theory]
    [MemberData(nameof(RunCases))]
    public void RunningToATargetStopsRangeShortOfItInTheRunTime(string name, Vector3 target, float range, float runTime, int mode, Vector3 expected, float speed)
    {
        var (entity, agent, movement) = Walker();
        var t = new SceneObject("t");
        t.Transform.Position = target;

        movement.RunToTarget(t.Transform, range, runTime, mode);

        // A timed run leaves a path whose destination is known at once, while an instant arrival
        // or no move leaves only the position. No frame has to run for either.
        Vector3 end = agent.HasPath ? agent.Destination : entity.Transform.Position;
        Assert.True(Vector3.Distance(expected, end) < 1e-3f, $"{name}: ended at {end}");
        // Standing on the target gives a direction of zero length; normalising it would turn the
        // position into NaN.
        Assert.True(float.IsFinite(entity.Transform.Position.X), name);
        Assert.Equal(speed, agent.Speed, 3);
    }

    /// <summary>
    /// A yaw of 90 degrees makes forward point along +x. Speed is the absolute distance over the
    /// time, so -4 in 2 seconds also gives 2; with no run time the entity jumps and the speed stays
    /// at 3.5.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 6f, 2f)]
    [InlineData(-4f, 2f, 2f, 2f)]
    [InlineData(3f, 0f, 5f, 3.5f)]
    public void OffsettingAlongTheForwardCoversTheDistanceInTheRunTime(float distance, float runTime, float expectedX, float expectedSpeed)
    {
        var (entity, agent, movement) = Walker(2f, 2f);
        entity.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Starting at 2, going back by 4 would end at -2, off the mesh, so this row starts at 6.
        if (distance < 0f)
            entity.Transform.Position = new Vector3(6f, 0f, 2f);

        movement.OffsetBySelf(distance, runTime);

        Vector3 end = agent.HasPath ? agent.Destination : entity.Transform.Position;
        Assert.Equal(expectedX, end.X, 3);
        Assert.Equal(expectedSpeed, agent.Speed, 3);
    }

    /// <summary>
    /// The arguments are x, z and speed; the height comes from the entity. A negative speed is
    /// refused with an exception.
    /// </summary>
    [Fact]
    public void MovingBySpeedKeepsTheHeightAndSetsTheSpeed()
    {
        var (_, agent, movement) = Walker();

        movement.MoveBySpeed(9f, 4f, 7f);

        Assert.Equal(7f, agent.Speed);
        Assert.Equal(new Vector3(9f, 0f, 4f), agent.Destination);
        Assert.Throws<ArgumentOutOfRangeException>(() => movement.MoveBySpeed(1f, 1f, -1f));
    }

    [Fact]
    public void TurningEasesOutAndFacingIsAtOnceAndUpright()
    {
        var (entity, _, movement) = Walker(2f, 2f);

        movement.TurnToPos(12f, 2f, 1f);
        // One frame starts the turn and 30 advance it, half of the one second. 90 * sin(pi/4) is
        // 63.6 degrees, where a linear turn would be at 45.
        _scope.RunFrames(31);
        float halfway = entity.Transform.EulerAngles.Y;
        _scope.RunFrames(40);

        // sin(pi/4) of the way after half the time: ahead of a linear turn.
        Assert.InRange(halfway, 62f, 65f);
        Assert.Equal(90f, entity.Transform.EulerAngles.Y, 2);

        movement.FaceTo(2f, 10f, -8f);
        // Adding 360 before the remainder makes -180 and 180 read the same. The point faced is 10
        // units up, yet the pitch must stay 0.
        Assert.Equal(180f, (entity.Transform.EulerAngles.Y + 360f) % 360f, 2);
        Assert.Equal(0f, entity.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// The arguments are a velocity and a time: 3 units per second for 0.5 seconds moves x from 2
    /// to 3.5. The flag stays set after the time is up, until stopMoving is called.
    /// </summary>
    [Fact]
    public void AStraightMoveRunsItsTimeThenStaysMarkedAndStopMovingCanKeepThePlace()
    {
        var (entity, agent, movement) = Walker(2f, 2f);
        agent.SetDestination(new Vector3(10f, 0f, 10f));

        movement.startMoving(3f, 0f, 0f, 0.5f);
        _scope.RunFrames(60);

        Assert.True(agent.IsStopped);
        Assert.Equal(3.5f, entity.Transform.Position.X, 3);
        Assert.True(movement.IsStraightMoveRunning);

        // A last argument of 1 ignores the given point and keeps the place; 0 puts the entity at
        // the point. The ten frames at the end show that the 5-second move was really cancelled.
        movement.stopMoving(0f, 0f, 0f, 1);
        Assert.Equal(3.5f, entity.Transform.Position.X, 3);
        movement.startMoving(1f, 0f, 0f, 5f);
        movement.stopMoving(7f, 0f, 7f, 0);
        _scope.RunFrames(10);
        Assert.Equal(new Vector3(7f, 0f, 7f), entity.Transform.Position);
    }

    /// <summary>
    /// Half of the one-second move gives 2 + 3 = 5, and the 30 paused frames must add nothing. The
    /// paused time must not count towards the move either, or it would jump on resuming or end
    /// short of 8.
    /// </summary>
    [Fact]
    public void APausedStraightMoveStandsStillAndResumesWithoutAJump()
    {
        var (entity, _, movement) = Walker(2f, 2f);
        movement.startMoving(6f, 0f, 0f, 1f);
        _scope.RunFrames(30);
        movement.PauseOn();
        _scope.RunFrames(30);
        float paused = entity.Transform.Position.X;
        movement.PauseOff();
        _scope.RunFrames(90);

        Assert.Equal(5f, paused, 2);
        Assert.Equal(8f, entity.Transform.Position.X, 2);
    }

    /// <summary>
    /// At the second pause the agent's speed is already 0; saving it again would lose the 4 and
    /// leave the agent standing after PauseOff.
    /// </summary>
    [Fact]
    public void PausingTwiceStillRestoresTheSpeedFromBeforeTheFirstPause()
    {
        var (_, agent, movement) = Walker();
        agent.Speed = 4f;

        movement.PauseOn();
        movement.PauseOn();
        Assert.Equal(0f, agent.Speed);
        movement.PauseOff();

        Assert.Equal(4f, agent.Speed);
    }

    /// <summary>
    /// Each move covers 4 * 0.5 = 2 units. The second runs after recording has stopped and adds
    /// nothing; the total stays readable until the next start sets it to zero.
    /// </summary>
    [Fact]
    public void TheRecorderCountsTheDistanceMovedWhileRecording()
    {
        var (_, _, movement) = Walker(2f, 2f);
        Assert.Equal(0f, movement.GetMoveDistance());

        movement.StartRecordMoveDistance();
        movement.startMoving(0f, 0f, 4f, 0.5f);
        _scope.RunFrames(45);
        float moved = movement.StopRecordMoveDistance();
        movement.startMoving(0f, 0f, 4f, 0.5f);
        _scope.RunFrames(45);

        Assert.Equal(2f, moved, 2);
        Assert.Equal(2f, movement.GetMoveDistance(), 2);
        movement.StartRecordMoveDistance();
        Assert.Equal(0f, movement.GetMoveDistance());
    }

    /// <summary>
    /// The mesh corner nearest to (40, 40) is about 28 units away, while (25, 10) is 5 from the
    /// edge. The requested point only decides whether the warp happens; the landing spot is the
    /// mesh point nearest the entity at (2, -5).
    /// </summary>
    [Fact]
    public void WarpingNeedsMeshWithinTenUnitsAndLandsOnTheReachablePointNearestTheEntity()
    {
        var (entity, _, movement) = Walker(2f, 2f);
        entity.Transform.Position = new Vector3(2f, 0f, -5f);

        Assert.False(movement.WarpToNearestValidLocation(40f, 0f, 40f));
        Assert.True(movement.WarpToNearestValidLocation(25f, 0f, 10f));

        Assert.Equal(new Vector3(2f, 0f, 0f), entity.Transform.Position);
    }

    /// <summary>
    /// The point (30, 10) is beyond the edge, so a path can only lead towards it. Callers that need
    /// exact arrival should use GetPathDest, which returns false with zeros here.
    /// </summary>
    [Fact]
    public void APartialPathIsReachableButHasNoPathDestination()
    {
        var (_, _, movement) = Walker();

        Assert.True(movement.IsPosReachable(30f, 0f, 10f));
        Assert.False(movement.GetPathDest(30f, 0f, 10f, out float x, out float y, out float z));
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.True(movement.GetPathDest(10f, 0f, 5f, out x, out _, out z));
        Assert.Equal((10f, 5f), (x, z));
    }

    /// <summary>
    /// Both moves with a callback still report false, so a script waiting for an answer gets one;
    /// the others return quietly and leave the entity where it is.
    /// </summary>
    [Fact]
    public void WithoutAnAgentEveryMoveFailsOrDoesNothing()
    {
        EntityController entity = EntityFactory.CreateEntity(1, "plain", "");
        MovementAux movement = entity.AddMovementAux();

        Assert.False(movement.GetCloseToPos(1f, 0f, 1f, 1f, Note()));
        Assert.False(movement.MoveToPos(1f, 0f, 1f, null, Note()));
        movement.RunToTarget(entity.Transform, 1f, 1f, 1);
        movement.OffsetBySelf(2f, 1f);
        Assert.False(movement.IsMoving());
        Assert.False(movement.WarpToNearestValidLocation(1f, 0f, 1f));

        Assert.Equal("false,false", Results());
        Assert.Equal(Vector3.Zero, entity.Transform.Position);
    }

    /// <summary>
    /// Each entry puts NaN or an infinity in one argument and keeps the rest finite, so the refusal
    /// can only come from that argument.
    /// </summary>
    public static TheoryData<string, Action<MovementAux>> NonFiniteCalls => new()
    {
        { "MoveToPos", m => m.MoveToPos(float.NaN, 0f, 0f, null, null) },
        { "GetCloseToPos", m => m.GetCloseToPos(1f, 0f, 1f, float.PositiveInfinity, null) },
        { "RunToTarget", m => m.RunToTarget(m.Transform, 1f, float.NaN, 0) },
        { "OffsetBySelf", m => m.OffsetBySelf(float.NegativeInfinity, 1f) },
        { "TurnToPos", m => m.TurnToPos(float.NaN, 0f, 1f) },
        { "startMoving", m => m.startMoving(0f, 0f, 0f, float.NaN) },
        { "stopMoving", m => m.stopMoving(float.NaN, 0f, 0f, 0) },
        { "FaceTo", m => m.FaceTo(0f, float.PositiveInfinity, 0f) },
    };

    [Theory]
    [MemberData(nameof(NonFiniteCalls))]
    public void NonFiniteNumbersAreRefused(string name, Action<MovementAux> call)
    {
        var (entity, _, movement) = Walker();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => call(movement));
        Assert.Contains("finite", ex.Message);
        Assert.True(float.IsFinite(entity.Transform.Position.X), name);
    }

    [Fact]
    public void ScriptsReachTheMovesAndTheEntityFlagsAtTheirNamespacePath()
    {
        // Out parameters come back to Lua as extra results after the return value, so one call
        // yields ok, x, y, z and r. The entity is placed on the mesh before its agent is added, as
        // in Walker.
        object?[] r = _lua.DoString("""
            local EF = Framework.Entity.EntityFactory
            local e = EF.CreateEntity(4, "scripted", "")
            EF.SetEntityPosition(4, 2, 0, 10)
            e:AddNavmeshAgent()
            e.CanTrigger = true
            e.IsNpc = true
            local m = e:AddMovementAux()
            local ok, x, y, z, r = m:GetFitPosAroundHole(10, 0, 10, 2)
            m:startMoving(1, 0, 0, 0.1)
            m:stopMoving(0, 0, 0, 1)
            return ok, x, z, r, e.CanTrigger, e.IsNpc, m:GetMoveDistance()
            """);

        // Numbers are rounded to three decimals to absorb float error, and booleans pass through
        // unchanged. The distance is 0 although the entity was moving, because recording was never
        // started.
        Assert.Equal([true, 8.0, 10.0, 2.0, true, true, 0.0], r.Select(v => v is double d ? Math.Round(d, 3) : v));
    }
}
