/*
 * Builds small meshes by hand and checks sampling, path searches, file decoding and the agent
 * component on them. The path tests hand CalculatePath a NavMeshPath to fill and then read its
 * Status and Corners. The agent tests set the static NavMesh.Active first, since the agent
 * searches that mesh, and the walking test moves the agent by running frames through Host.
 */
using System.Numerics;
using System.Text;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Navigation;

/// <summary>Navigation meshes: nearest points, A* and funnel paths with their status, and agents walking them.</summary>
public sealed class NavMeshTests : EngineTestBase
{
    // An L of three unit-wide squares (x 0-2 along the bottom, then up z at x 1-2), and an island far off.
    private static NavMeshData LShape(int maxNodes = NavMeshData.DefaultMaxSearchNodes)
    {
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 0, 1), new(1, 0, 1), new(2, 0, 1), new(1, 0, 2), new(2, 0, 2),
            new(10, 0, 10), new(11, 0, 10), new(11, 0, 11), new(10, 0, 11),
        ];
        // The squares of the L share edges by vertex index, 1-4 and then 4-5, while the island
        // shares no vertex with them. The last array gives each polygon its area, so the upper
        // square has area 2.
        return new NavMeshData("l", v, [[0, 1, 4, 3], [1, 2, 5, 4], [4, 5, 7, 6], [8, 9, 10, 11]], [0, 0, 2, 1]) { MaxSearchNodes = maxNodes };
    }

    [Fact]
    public void APathAroundTheInnerCornerBendsAtIt()
    {
        var path = new NavMeshPath();

        // The straight line between these points is at z = 1.3 when x = 1, outside the L, so the
        // path has to go round the corner at (1, 0, 1).
        Assert.True(LShape().CalculatePath(new Vector3(0.2f, 0f, 0.5f), new Vector3(1.5f, 0f, 1.8f), path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start, bend and target.
        Assert.Equal(3, path.Corners.Count);
        Assert.Equal(new Vector3(1f, 0f, 1f), path.Corners[1]);
        Assert.Equal(new Vector3(1.5f, 0f, 1.8f), path.Corners[^1]);
    }

    [Fact]
    public void AStraightWayHasNoCornerBetween()
    {
        var path = new NavMeshPath();
        // The way crosses the edge between two squares at x = 1, but a crossing alone adds no
        // corner.
        LShape().CalculatePath(new Vector3(0.2f, 0f, 0.5f), new Vector3(1.8f, 0f, 0.5f), path);
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void AnUnreachableTargetGivesAPartialPathToTheNearestReachablePoint()
    {
        var path = new NavMeshPath();

        // A partial path still returns true, so callers must read Status to learn whether the
        // target was reached. The path ends at (2, 0, 2), the point of the L nearest to the
        // island.
        Assert.True(LShape().CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(10.5f, 0f, 10.5f), path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.Equal(new Vector3(2f, 0f, 2f), path.Corners[^1]);
    }

    [Fact]
    public void AStartOffTheMeshGivesAnInvalidPath()
    {
        var path = new NavMeshPath();
        // With no polygon near the start, the call returns false and leaves Corners empty.
        Assert.False(LShape().CalculatePath(new Vector3(-5f, 0f, -5f), new Vector3(0.5f, 0f, 0.5f), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void TheNodeCapEndsTheSearchWithAPartialPath()
    {
        var path = new NavMeshPath();
        // The target lies two squares on from the start's square, too far for a search limited to
        // one node.
        LShape(maxNodes: 1).CalculatePath(new Vector3(0.2f, 0f, 0.5f), new Vector3(1.5f, 0f, 1.8f), path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Fact]
    public void SamplingFindsTheSurfaceBelowAndTheNearestEdgeBeside()
    {
        // The ramp's height is half its x.
        var ramp = new NavMeshData("ramp", [new(0, 0, 0), new(4, 2, 0), new(4, 2, 4), new(0, 0, 4)], [[0, 1, 2, 3]]);

        // The surface straight below, at (2, 1, 2), wins although a point further up the slope is
        // nearer in space: about 1.79 away against 2.
        NavMeshHit above = ramp.SamplePosition(new Vector3(2f, 3f, 2f), 5f);
        NavMeshHit beside = ramp.SamplePosition(new Vector3(-1f, 0f, 2f), 2f);
        // The nearest edge is 9 away and the limit is 2, so there is no hit.
        NavMeshHit far = ramp.SamplePosition(new Vector3(-9f, 0f, 2f), 2f);

        Assert.Equal(new Vector3(2f, 1f, 2f), above.Position);
        Assert.Equal(new Vector3(0f, 0f, 2f), beside.Position);
        Assert.Equal(1f, beside.Distance, 4);
        Assert.False(far.Hit);
        Assert.Equal(2, LShape().SamplePosition(new Vector3(1.5f, 0f, 1.5f), 0.1f).Area);
    }

    /// <summary>
    /// Each case breaks one rule: a polygon of two vertices, an index past the last vertex, a
    /// vertex with two coordinates, and two areas for one polygon. The message must name both the
    /// file and the problem.
    /// </summary>
    [Theory]
    [InlineData("""{"vertices":[[0,0,0],[1,0,0]],"polygons":[[0,1]]}""", "2 vertices")]
    [InlineData("""{"vertices":[[0,0,0],[1,0,0],[0,0,1]],"polygons":[[0,1,5]]}""", "vertex 5 of 3")]
    [InlineData("""{"vertices":[[0,0]],"polygons":[]}""", "vertex 0 is not")]
    [InlineData("""{"vertices":[[0,0,0],[1,0,0],[0,0,1]],"polygons":[[0,1,2]],"areas":[1,2]}""", "2 areas for 1")]
    public void BadNavMeshFilesFailNamingTheProblem(string json, string problem)
    {
        var ex = Assert.Throws<InvalidDataException>(() => NavMeshCodec.Decode(Encoding.UTF8.GetBytes(json), "bad", "bad.navmesh"));
        Assert.Contains("bad.navmesh", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void AnAgentWalksItsPathAndStopsShortByItsStoppingDistance()
    {
        NavMesh.Active = LShape();
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(0.2f, 0f, 0.5f);
        agent.Speed = 2f;
        agent.StoppingDistance = 0.1f;

        Assert.True(agent.SetDestination(new Vector3(1.5f, 0f, 1.8f)));
        float total = agent.RemainingDistance;
        Host.RunFrames(10);
        // Ten frames of a sixtieth of a second at speed 2 cover a third of a unit.
        Assert.Equal(total - 2f * 10f / 60f, agent.RemainingDistance, 3);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        // The route is about 1.89 long and 120 more frames allow for 4, so the agent has stopped
        // well before they end.
        Host.RunFrames(120);

        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(1.5f, 0f, 1.8f)) <= 0.1f + 1e-4f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void WarpingSnapsToTheMeshOrRefuses()
    {
        NavMesh.Active = LShape();
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();

        Assert.True(agent.Warp(new Vector3(0.5f, 1f, 0.5f)));
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), agent.Transform.Position);
        // A refused warp returns false and leaves the agent where it was.
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), agent.Transform.Position);
        // A NaN coordinate throws instead of returning false as an unreachable place would.
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void WithoutAMeshAnAgentHasNoPath()
    {
        // NavMesh.Active is left alone, so this test rests on no mesh being active when it starts.
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.False(agent.IsOnNavMesh);
    }
}
