/*
 * Checks how LODGroup stores its levels and picks one for a camera. SetLODs validates and copies
 * the levels, RecalculateBounds works out Size and LocalReferencePoint from their renderers, and
 * GetLevel compares the group's share of the view height with the levels' thresholds. Cube makes
 * renderers where a test needs them; the others use empty levels.
 */
using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Rendering;

public sealed class LODGroupTests : EngineTestBase
{
    private static MeshRenderer Cube(string name, Vector3 position, float size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube(size);
        return obj.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// NaN needs its own case, as it is neither below 0 nor above 1 and slips past a plain range
    /// check.
    /// </summary>
    public static TheoryData<float, float> BadLevels => new()
    {
        { -0.1f, 0f }, { 1.5f, 0f }, { float.NaN, 0f }, { 0.5f, -1f }, { 0.5f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void LevelsOutside0To1AreRefusedAndTheOldOnesKept(float height, float fade)
    {
        var group = new SceneObject("g").AddComponent<LODGroup>();
        group.SetLODs([new LOD(0.5f, [])]);
        // The first new level is valid, so finding 0.5 afterwards shows that no part of a refused
        // list is stored.
        var error = Assert.Throws<ArgumentException>(() => group.SetLODs([new LOD(0.6f, []), new LOD(height, [], fade)]));
        Assert.Contains("level 1", error.Message);
        Assert.Equal(0.5f, Assert.Single(group.GetLODs()).ScreenRelativeTransitionHeight);
    }

    [Fact]
    public void TheGroupKeepsACopyOfTheLevelsWithTheirFadeMode()
    {
        var group = new SceneObject("g").AddComponent<LODGroup>();
        MeshRenderer near = Cube("near", Vector3.Zero, 1f), far = Cube("far", Vector3.Zero, 1f);
        LOD[] lods = [new LOD(0.5f, [near]), new LOD(0.01f, [far], 0.2f)];
        group.SetLODs(lods);
        group.FadeMode = LODFadeMode.CrossFade;
        // Changes the caller's array after the call; the group must still give 0.5 for level 0.
        lods[0] = new LOD(0.9f, []);

        LOD[] kept = group.GetLODs();
        Assert.Equal(2, group.LodCount);
        Assert.Equal([0.5f, 0.01f], kept.Select(l => l.ScreenRelativeTransitionHeight));
        Assert.Same(far, kept[1].Renderers[0]);
        Assert.Equal(0.2f, kept[1].FadeTransitionWidth);
        Assert.Equal(LODFadeMode.CrossFade, group.FadeMode);
        Assert.False(group.AnimateCrossFading);
    }

    [Fact]
    public void RecalculatingTheBoundsTakesTheBoxAroundEveryLevelsRenderers()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var group = root.AddComponent<LODGroup>();
        // World boxes: x 9..11 and x 11..13 (cubes of 2 at x 10 and 12): together 4 wide, centred at x 11.
        group.SetLODs([new LOD(0.5f, [Cube("a", new Vector3(10f, 0f, 0f), 2f)]), new LOD(0.1f, [Cube("b", new Vector3(12f, 0f, 0f), 2f)])]);
        group.RecalculateBounds();

        // Both results are in the root's own units, with scale 2 and position 10: the widest side
        // is 4 / 2 = 2, and the centre is (11 - 10) / 2 = 0.5.
        Assert.Equal(2f, group.Size, 4);
        Assert.Equal(0.5f, group.LocalReferencePoint.X, 4);
    }

    [Theory]
    [InlineData(1.5f, 0)]
    [InlineData(30f, 1)]
    [InlineData(2000f, -1)]
    public void TheLevelACameraSeesFollowsTheGroupsHeightOnScreen(float distance, int level)
    {
        var group = new SceneObject("g").AddComponent<LODGroup>();
        group.SetLODs([new LOD(0.5f, []), new LOD(0.01f, [])]);
        group.Size = 1f;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // The view is 2 * distance * tan(30°) high, so for a size of 1 level 0 holds up to a
        // distance of about 1.73 and level 1 up to about 86.6; beyond that the result is -1.
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 0f, -distance);
        // At 1.5 the view is 1.73 high: the group fills 58 %; at 30, 2.9 %; at 2000, 0.04 %.
        Assert.Equal(level, group.GetLevel(camera));
    }
}
