/*
 * Checks that Bounds, built from a centre and a full size, still covers its contents after a
 * transform and after growing, and where Intersects draws its limit.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Tests.Mathematics;

public sealed class BoundsTests
{
    [Fact]
    public void ATransformedBoxHoldsEveryTransformedCorner()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        Matrix4x4 m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, -1, 5);

        Bounds moved = box.Transform(m);

        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick max or min per axis, so i = 5 gives (Max.X, Min.Y,
            // Max.Z).
            var corner = new Vector3((i & 1) != 0 ? box.Max.X : box.Min.X, (i & 2) != 0 ? box.Max.Y : box.Min.Y, (i & 4) != 0 ? box.Max.Z : box.Min.Z);
            Vector3 p = Vector3.Transform(corner, m);
            // The slight growth absorbs rounding.
            Assert.True(new Bounds(moved.Center, moved.Size + new Vector3(1e-4f)).Contains(p), $"{p} outside {moved}");
        }
        Assert.Equal(Vector3.Transform(box.Center, m), moved.Center);
    }

    [Fact]
    public void EncapsulateGrowsToHoldPointsAndBoxes()
    {
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        box.Encapsulate(new Vector3(2, -1, 0));
        box.Encapsulate(new Bounds(new Vector3(0, 0, 3), new Vector3(2, 2, 2)));

        Assert.Equal(new Vector3(-1, -1, 0), box.Min);
        Assert.Equal(new Vector3(2, 1, 4), box.Max);
        // This box starts at x = 2, just where the other ends, so touching faces count as
        // intersecting.
        Assert.True(box.Intersects(new Bounds(new Vector3(3, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(box.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(1, 1, 1))));
    }
}
