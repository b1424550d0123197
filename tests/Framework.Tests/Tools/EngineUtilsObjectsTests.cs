/*
 * Checks the scene object helpers of EngineUtils and its PNG writer. The object helpers search up
 * or one level down, reuse a component that is already there, and accept null or destroyed
 * objects. The texture test saves three pixel formats and decodes the file again, so it judges the
 * pixels and not the bytes of the PNG.
 */
using System.Numerics;
using Framework.Tools;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Tools;

public sealed class EngineUtilsObjectsTests : AppTestBase
{
    private sealed class Marker : Component;

    [Fact]
    public void ComponentInParentEdges()
    {
        var root = new SceneObject("root");
        root.AddComponent<Marker>();
        // The root has no parent, so leaving itself out leaves nothing to search.
        Assert.Null(EngineUtils.GetComponentInParent<Marker>(root, includeInactive: true, includeSelf: false));
        Assert.NotNull(EngineUtils.GetComponentInParent<Marker>(root, includeInactive: true, includeSelf: true));

        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        // Neither the grandchild nor the child has a Marker, so the search has to climb two
        // levels.
        Assert.Same(root.GetComponent<Marker>(), EngineUtils.GetComponentInParent<Marker>(grandchild, false, true));

        var inactive = new SceneObject("inactive");
        inactive.AddComponent<Marker>();
        inactive.SetActive(false);
        // The component is there, but its object is inactive, so the includeInactive flag alone
        // decides between null and a result.
        Assert.Null(EngineUtils.GetComponentInParent<Marker>(inactive, includeInactive: false, includeSelf: true));
        Assert.NotNull(EngineUtils.GetComponentInParent<Marker>(inactive, includeInactive: true, includeSelf: true));
    }

    [Fact]
    public void DirectChildAndNullSafeShortcuts()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform);
        var deep = new SceneObject("b");
        deep.Transform.SetParent(a.Transform);
        Assert.Same(a, EngineUtils.FindDirectChild(parent, "a"));
        // "b" exists below "a", but only direct children are searched.
        Assert.Null(EngineUtils.FindDirectChild(parent, "b"));
        Assert.Null(EngineUtils.FindDirectChild(null, "a"));

        Marker m = EngineUtils.AddComponent<Marker>(a);
        // The object already has a Marker, so that one is returned, whether the call goes through
        // the object or its transform.
        Assert.Same(m, EngineUtils.AddComponent<Marker>(a.Transform));
        EngineUtils.Destroy(null);
        EngineObject.DestroyImmediate(m);
        // Already destroyed one line earlier; the second call must be harmless, as the one with
        // null is.
        EngineUtils.Destroy(m);

        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        EngineUtils.ResetTransform(a.Transform, Quaternion.Identity);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        // Only position and rotation are reset; the scale keeps its value.
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
    }

    /// <summary>
    /// The last array is the expected RGBA. RGB24 gains an alpha of 255, and Alpha8 becomes white
    /// with its byte as alpha, so 7 turns into 255, 255, 255, 7.
    /// </summary>
    [Theory]
    [InlineData(Gorsel.Engine.Assets.TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40, 50, 60, 70, 80 }, new byte[] { 10, 20, 30, 40, 50, 60, 70, 80 })]
    [InlineData(Gorsel.Engine.Assets.TextureFormat.RGB24, new byte[] { 10, 20, 30, 50, 60, 70 }, new byte[] { 10, 20, 30, 255, 50, 60, 70, 255 })]
    [InlineData(Gorsel.Engine.Assets.TextureFormat.Alpha8, new byte[] { 7, 9 }, new byte[] { 255, 255, 255, 7, 255, 255, 255, 9 })]
    public void SavedPngDecodesToTheSamePixels(Gorsel.Engine.Assets.TextureFormat format, byte[] pixels, byte[] rgba)
    {
        string path = Path.Combine(Root, "shots", "deep", "t.png");
        var image = new Gorsel.Engine.Assets.Texture2D("t", 2, 1, format, pixels);
        EngineUtils.SaveTexture(image, path);
        // The test never creates "shots/deep", so the first save must do so, and the second must
        // overwrite the existing file.
        EngineUtils.SaveTexture(image, path);
        var back = Gorsel.Engine.Assets.Texture2D.Decode("back", File.ReadAllBytes(path));
        Assert.Equal((2, 1), (back.Width, back.Height));
        for (int x = 0; x < 2; x++)
        {
            var c = back.GetPixel(x, 0).ToBytes();
            // Four bytes per pixel: pixel 1 is compared with entries 4 to 7.
            Assert.Equal((rgba[x * 4], rgba[x * 4 + 1], rgba[x * 4 + 2], rgba[x * 4 + 3]), c);
        }
        // A null texture is skipped without an error and leaves no file.
        EngineUtils.SaveTexture(null, Path.Combine(Root, "none.png"));
        Assert.False(File.Exists(Path.Combine(Root, "none.png")));
    }
}
