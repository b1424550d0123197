/*
 * Checks that Layers, which lives in another assembly, works from scripts: a name set in Lua is
 * found natively and read back.
 */
using Brisle.Generated;
using Gorsel.Engine.Scene;

namespace Brisle.Tests.Binding;

public sealed class ForeignTypeTests : HostedTestBase
{
    [Fact]
    public void ATypeOfAnotherAssemblyIsBoundByAnAssemblyAttribute()
    {
        BrisleTestsBindings.Register(Lua);
        Lua.DoString("Layers.SetName(9, 'Popup')");
        Assert.Equal(9, Layers.NameToLayer("Popup"));
        Assert.Equal([9.0, "Popup"], Lua.DoString("return Layers.NameToLayer('Popup'), Layers.LayerToName(9)"));
    }
}
