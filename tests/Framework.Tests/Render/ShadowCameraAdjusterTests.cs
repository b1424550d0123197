using System.Numerics;
using Framework;
using Framework.Render;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Render;

/// <summary>The fitting of the shadow camera to the view slice and the registered casters.</summary>
public sealed class ShadowCameraAdjusterTests : AppTestBase
{
    // A shadow camera looking straight down from the origin (+Z of the camera is world -Y), size 10.
    private static (Camera Shadow, ShadowCameraAdjuster Adjuster) NewAdjuster(float size = 10f)
    {
        var shadow = new SceneObject("Shadow").AddComponent<Camera>();
        shadow.Orthographic = true;
        shadow.OrthographicSize = size;
        shadow.NearClipPlane = 0.1f;
        shadow.FarClipPlane = 50f;
        shadow.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        shadow.Transform.Position = new Vector3(0f, 20f, 0f);
        return (shadow, new ShadowCameraAdjuster(shadow));
    }

    [Fact]
    public void ALayerStaysVisibleWhileAnotherKeyStillDeclaresIt()
    {
        (_, ShadowCameraAdjuster a) = NewAdjuster();
        a.SetVisibleLayer("a", 8, true);
        a.SetVisibleLayer("b", 8, true);
        a.SetVisibleLayer("a", 8, false);
        Assert.Equal(1 << 8, a.VisibleLayerMask);

        a.SetVisibleLayer("b", 8, false);
        Assert.Equal(0, a.VisibleLayerMask);
    }

    [Fact]
    public void ClearingTheVisibleLayersEmptiesTheMaskOfTheNextRefit()
    {
        (Camera shadow, ShadowCameraAdjuster a) = NewAdjuster();
        a.SetVisibleLayer("a", 8, true);
        a.AddStaticBounds("s", new Vector3(0f, 0f, 0f), 1f);
        a.Refresh();
        Assert.Equal(1 << 8, shadow.CullingMask);

        a.ClearVisibleLayer();
        a.Refresh();

        Assert.Equal(0, shadow.CullingMask);
    }

    [Fact]
    public void WithNoLayerDeclaredTheFirstRefitDrawsNothing()
    {
        (Camera shadow, ShadowCameraAdjuster a) = NewAdjuster();
        shadow.CullingMask = -1;
        a.Refresh();
        Assert.Equal(0, shadow.CullingMask);
    }

    public static TheoryData<float, float, float> Sizes => new()
    {
        // radius of one static element, camera size before, after: the view spans 2 × radius / (2 × size) × size.
        { 3f, 10f, 3f },
        { 5f, 10f, 5f },
        // 10.05 is within 0.1 of 10: the size stays.
        { 10.05f, 10f, 10f },
        { 0.001f, 10f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSizeFollowsTheElementsSpanUnlessTheChangeIsSmall(float radius, float size, float expected)
    {
        (Camera shadow, ShadowCameraAdjuster a) = NewAdjuster(size);
        a.AddStaticBounds("s", new Vector3(0f, 0f, 0f), radius);
        a.Refresh();

        Assert.Equal(radius / size * 0.5f * 2f, a.ElementsBounds.xMax - a.ElementsBounds.xMin, 5);
        Assert.Equal(expected, shadow.OrthographicSize, 4);
    }

    [Fact]
    public void AStaticElementOfRadius3SeenAtSize10HasViewportRadius015AndIsCentred()
    {
        (Camera shadow, ShadowCameraAdjuster a) = NewAdjuster();
        a.AddStaticBounds("s", new Vector3(4f, 0f, 2f), 3f);
        a.Refresh();

        ViewportBounds b = a.ElementsBounds;
        Vector3 v = new Vector3(0.5f + 4f / 20f, 0.5f + 2f / 20f, 20f);
        Assert.Equal((v.X - 0.15f, v.X + 0.15f), (b.xMin, b.xMax), new FloatPairComparer(1e-5f));
        // The camera moved over the element.
        Assert.Equal(4f, shadow.Transform.Position.X, 4);
    }

    [Fact]
    public void AnElementInFrontOfTheNearLimitByMoreThanItsRadiusIsNotFitted()
    {
        (Camera shadow, ShadowCameraAdjuster a) = NewAdjuster();
        var view = new SceneObject("View").AddComponent<Camera>();
        view.Transform.Position = new Vector3(0f, 3f, -10f);
        view.Transform.LookAt(Vector3.Zero);
        a.ViewCamera = view;
        // Far above everything the view slice reaches, towards the light.
        a.AddStaticBounds("high", new Vector3(0f, 300f, 0f), 1f);
        a.Refresh();

        Assert.False(a.ElementsBounds.inited);
    }

    [Fact]
    public void ElementsAloneGiveTheirRectangleUnclampedAndAnEmptyDepthRangeKeepsTheFarClip()
    {
        SwitchUtils.SetSwitch(SwitchUtils.kModifyShadowCameraFrustum, 0);
        (Camera shadow, ShadowCameraAdjuster a) = NewAdjuster();
        a.AddStaticBounds("s", new Vector3(0f, 0f, 0f), 2f);
        a.Refresh();

        Assert.True(a.ElementsBounds.inited);
        Assert.False(a.ViewCameraBounds.inited);
        // The depth range stayed (0, 0): far would be 0.
        Assert.Equal(50f, shadow.FarClipPlane);
    }

    [Fact]
    public void ADestroyedAnchorIsDroppedAndTheElementsAfterItAreStillFitted()
    {
        (_, ShadowCameraAdjuster a) = NewAdjuster();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        second.Transform.Position = new Vector3(5f, 0f, 0f);
        a.AddSceneObject(first, first, 1f);
        a.AddSceneObject(second, second, 1f);
        EngineObject.DestroyImmediate(first);

        a.Refresh();

        Assert.True(a.ElementsBounds.inited);
        Assert.Equal(1, a.DynamicElementCount);
        Assert.Null(a.GetSceneObject(first));
    }

    public static TheoryData<string, Vector3, Vector3, float, int> Ground => new()
    {
        // case, view position, point looked at, height above the ground, ground points.
        // Straight down, the ground between the near slice and the shadow distance: the four side edges.
        { "looking down", new Vector3(0f, 10f, 0f), new Vector3(0f, 0f, 0.001f), 10f, 4 },
        // 45 degrees up, the ground 1 above the camera: every far corner is above it, two side edges and then two
        // near edges cross it.
        { "far corners above the ground", new Vector3(0f, 10f, 0f), new Vector3(0f, 20f, 10f), -1f, 4 },
        // Straight down, the ground above the near slice: nothing crosses.
        { "ground above the near slice", new Vector3(0f, 10f, 0f), new Vector3(0f, 0f, 0.001f), 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Ground))]
    public void GroundModeFitsWhereTheViewSliceMeetsTheGround(string name, Vector3 position, Vector3 target, float height, int points)
    {
        (_, ShadowCameraAdjuster a) = NewAdjuster();
        var view = new SceneObject("View").AddComponent<Camera>();
        view.NearClipPlane = 0.3f;
        view.Transform.Position = position;
        view.Transform.LookAt(target);
        a.ViewCamera = view;
        a.SetViewCameraLand(true, height);
        a.Refresh();

        Assert.True(points == a.ViewLandIntersection.Count, $"{name}: {a.ViewLandIntersection.Count} points");
        float ground = position.Y - height;
        Assert.All(a.ViewLandIntersection, p => Assert.Equal(ground, p.Y, 3));
        Assert.Equal(points > 0, a.ViewCameraBounds.inited);
    }

    [Fact]
    public void AnEdgeLyingInTheGroundPlaneAddsNoPoint()
    {
        (_, ShadowCameraAdjuster a) = NewAdjuster();
        var view = new SceneObject("View").AddComponent<Camera>();
        view.Transform.Position = new Vector3(0f, 10f, 0f);
        // Level: the bottom far and near edges all lie at one height, the ground's.
        view.Transform.LookAt(new Vector3(0f, 10f, 10f));
        a.ViewCamera = view;
        Span<Vector3> corners = stackalloc Vector3[4];
        view.CalculateFrustumCorners(new Rect(0f, 0f, 1f, 1f), QualitySettings.ShadowDistance, corners);
        float below = -corners[0].Y;
        a.SetViewCameraLand(true, below);
        a.Refresh();

        // The far bottom corners lie in the plane: each touches two edges, and nothing is divided by zero.
        Assert.All(a.ViewLandIntersection, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"{p}"));
        Assert.InRange(a.ViewLandIntersection.Count, 1, 4);
    }

    private sealed class FloatPairComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        public int GetHashCode((float, float) v) => 0;
    }
}
