using System.Runtime.CompilerServices;

namespace Gorsel.Tests;

/// <summary>The test host puts the system's layers together as the client does, before any test of the assembly runs.</summary>
internal static class ComposedHost
{
    // CA2255: a module initializer is the one hook xunit leaves that runs before every test class
    // whatever the order; the composition it runs is idempotent wiring, not per-test state.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Compose() => global::Framework.GameComposition.Compose();
}
