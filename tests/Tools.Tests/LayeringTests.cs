using System.Reflection;
using Framework.Resource;
using Gorsel.Tools.LoopbackServer;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Tools.Tests;

/// <summary>
/// The project references keep each layer to the ones beneath it; these check what the compiled
/// assemblies actually load, so a type pulled in through a shared file cannot quietly widen it.
/// </summary>
public sealed class LayeringTests
{
    public static TheoryData<string, Type, string[]> Layers => new()
    {
        // The patch server publishes and serves the formats: no game layers, no Lua.
        { "patch server", typeof(PatchTree), ["Gorsel.Formats", "Gorsel.Engine", "Gorsel.Tools.LoopbackServer"] },
        // The loopback host knows no format at all.
        { "loopback server", typeof(PatchServerHost), [] },
        // The formats sit on the engine core only.
        { "formats", typeof(PatchInfo), ["Gorsel.Engine"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void EachLayerLoadsOnlyTheLayersBeneathIt(string layer, Type type, string[] allowed)
    {
        SortedSet<string> reached = GorselReferences(type.Assembly);
        Assert.True(reached.IsSubsetOf(allowed), $"{layer} ({type.Assembly.GetName().Name}) reaches {string.Join(", ", reached)}; allowed: {string.Join(", ", allowed)}");
    }

    [Fact]
    public void ThePatchServerNeverReachesTheFrameworkOrTheLuaBinding()
    {
        SortedSet<string> reached = GorselReferences(typeof(PatchTree).Assembly);
        Assert.DoesNotContain("Gorsel.Framework", reached);
        Assert.DoesNotContain("Brisle", reached);
    }

    // Every Gorsel assembly the given one references, directly or through another Gorsel assembly.
    private static SortedSet<string> GorselReferences(Assembly root)
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            foreach (AssemblyName name in pending.Pop().GetReferencedAssemblies())
            {
                if (name.Name is not { } n || !IsOurs(n) || !reached.Add(n))
                    continue;
                pending.Push(Assembly.Load(name));
            }
        }
        return reached;
    }

    private static bool IsOurs(string name) =>
        name.StartsWith("Gorsel.", StringComparison.Ordinal) || name.StartsWith("gorsel-", StringComparison.Ordinal) || name.StartsWith("Brisle", StringComparison.Ordinal);
}
