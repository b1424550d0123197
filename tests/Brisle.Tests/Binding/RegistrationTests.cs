/*
 * Checks that registering bindings gives a working state whatever the thread or the order of the
 * calls, and that the generated API text equals the stored listing. Each registration test builds
 * its own LuaState and calls the single Register methods where order matters.
 */
using Brisle.Generated;

namespace Brisle.Tests.Binding;

public sealed class RegistrationTests
{
    [Fact]
    public async Task RegistrationOnAWorkerThreadLeavesAStateTheMainThreadCanUse()
    {
        using var lua = new LuaState();
        int mainThread = Environment.CurrentManagedThreadId;
        int worker = await Task.Run(() =>
        {
            lua.OpenBaseLibraries();
            BrisleTestsBindings.Register(lua);
            lua.ClearStack();
            return Environment.CurrentManagedThreadId;
        });
        // Shows that registration really ran on another thread; otherwise the call below would
        // prove nothing.
        Assert.NotEqual(mainThread, worker);
        Assert.Equal(7.0, lua.DoString("return Counter.New(3):Add(4)")[0]);
    }

    [Fact]
    public void BaseRegisteredAfterItsDerivedClassStillLinks()
    {
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        // Counter goes first although Named is its base. Describe comes from Named, so it resolves
        // only if the link is made later.
        Bind_Brisle_Tests_Fixtures_Counter.Register(lua);
        Bind_Brisle_Tests_Fixtures_Named.Register(lua);
        Assert.Equal("named untitled", lua.DoString("return Counter.New():Describe()")[0]);
    }

    [Fact]
    public void ATypeNestedInAClassPathSurvivesTheClassBeingDefinedAfterIt()
    {
        using var lua = new LuaState();
        lua.OpenBaseLibraries();
        // The enum creates the Counter path before the class exists, and registering the class
        // must keep Mode in it.
        Brisle.Binding.LuaClassBuilder.Enum(lua, "Counter.Mode", ["Up", "Down"], [0, 1]);
        Bind_Brisle_Tests_Fixtures_Counter.Register(lua);
        Assert.Equal([1.0, 5.0], lua.DoString("return Counter.Mode.Down, Counter.New(5).Value"));
    }

    [Fact]
    public void BoundApiMatchesTheReviewedListing()
    {
        // A missing listing counts as empty text instead of throwing. The comparison is exact, so
        // line endings matter too.
        string path = Path.Combine(AppContext.BaseDirectory, "BoundApi.txt");
        string reviewed = File.Exists(path) ? File.ReadAllText(path) : "";
        if (reviewed != BrisleTestsBindings.Api)
        {
            string received = Path.Combine(AppContext.BaseDirectory, "BoundApi.received.txt");
            File.WriteAllText(received, BrisleTestsBindings.Api);
            Assert.Fail($"The bound API changed: review {received} and copy it over tests/Brisle.Tests/BoundApi.txt.");
        }
    }
}
