using Gorsel.Engine.Core;
namespace Gorsel.Engine.Assets;

/// <summary>
/// Device copies of assets (textures, fonts, shader programs) and the assets they belong to, held weakly,
/// so that an unused-asset sweep can release the device copy of an asset nothing references any more.
/// Main thread only.
/// </summary>
internal static class AssetTracker
{
    static AssetTracker()
    {
        ResetRegistry.Register("AssetTracker.Reset", Reset, ResetOrder.Engine);
    }

    private static readonly List<(WeakReference<Asset> Asset, Func<Asset, IDisposable?> Current, IDisposable Resource)> s_entries = [];

    public static void Track(Texture texture) => Add(texture, static a => ((Texture)a).GpuResource, texture.GpuResource);

    public static void Track(Font font) => Add(font, static a => ((Font)a).GpuResource, font.GpuResource);

    public static int Count => s_entries.Count;

    /// <summary>Releases the device copies of assets that were destroyed, collected, or whose copy was replaced.</summary>
    public static int ReleaseUnused()
    {
        int released = 0;
        for (int i = s_entries.Count - 1; i >= 0; i--)
        {
            var (weak, current, resource) = s_entries[i];
            bool alive = weak.TryGetTarget(out var asset) && !asset.IsDestroyed;
            if (alive && ReferenceEquals(current(asset!), resource))
                continue;
            resource.Dispose();
            s_entries.RemoveAt(i);
            released++;
        }
        return released;
    }

    public static void Reset() => s_entries.Clear();

    private static void Add(Asset asset, Func<Asset, IDisposable?> current, IDisposable? resource)
    {
        if (resource is not null)
            s_entries.Add((new WeakReference<Asset>(asset), current, resource));
    }
}
