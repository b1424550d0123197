/*
 * Makes logos through UIUtils.CreateToplogo, from Lua chunks and once from C#, and checks which
 * transform a logo's FollowWorldTarget follows and that a logo over an entity goes when that
 * entity is released. The constructor first registers the bindings, the frame tasks and the "Logo"
 * template, which the chunks passed to Run rely on.
 */
using Brisle.Tasks;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Constraints;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Gorsel.Framework.Tests.UI;

/// <summary>Top logos over entities, as scripts make them: through the UI facade with the entity's controller.</summary>
public sealed class TopLogoTests : UITestBase
{
    private const string Prelude = """
        local E = Framework.Entity.EntityFactory
        local U = Framework.UI.UIUtils
        """;

    public TopLogoTests()
    {
        Brisle.Generated.GorselFrameworkBindings.Register(Lua);
        LuaFrameTasks.Register(Lua, new SceneObject("tasks").AddComponent<TaskHost>());
        Templates.Add("Logo", () =>
        {
            var root = new SceneObject("Logo");
            root.AddComponent<RectTransform>();
            return root;
        });
    }

    /// <summary>
    /// The prelude is joined to the chunk because Lua locals such as E and U last for a single
    /// DoString call.
    /// </summary>
    private object?[] Run(string chunk) => Lua.DoString(Prelude + "\n" + chunk, "test");

    [Fact]
    public void ALogoMadeWithTheEntityControllerFollowsItsTopRootAndGoesWithTheEntity()
    {
        object?[] r = Run("""
            local e = E.CreateEntity(7, "hero", "heroes")
            local id = U.CreateToplogo("Logo", newPanel("logo"), e, 0, 50)
            return id, e.LogoID, e
            """);
        // Lua numbers arrive as boxed doubles, so the value is unboxed to double before the cast;
        // unboxing straight to int would throw.
        int id = (int)(double)r[0]!;
        Assert.Equal((double)id, r[1]);
        var entity = (EntityController)r[2]!;
        UIController logo = Factory.GetUI(id)!.Controller!;
        Assert.Same(entity.TopRoot, logo.SceneObject.GetComponent<FollowWorldTarget>()!.Target);

        // The release removes the logo in two stages: the factory drops the id and the script
        // hears OnDestroyStart at once, and the scene object is gone after the next frame.
        Run("E.ReleaseEntity(7)");
        Assert.Null(Factory.GetUI(id));
        Assert.Contains("OnDestroyStart:logo", Calls());
        Host.RunFrame();
        Assert.True(logo.SceneObject.IsDestroyed);
    }

    [Fact]
    public void TheTransformFormStillWorksAndAnEntitysTransformTiesTheLogoToIt()
    {
        // The script passes e.TopRoot, a plain transform, yet LogoID still receives the new id.
        // That link is why the release below removes this logo and leaves the one over "flag".
        object?[] r = Run("""
            local e = E.CreateEntity(8, "hero", "heroes")
            local onEntity = U.CreateToplogo("Logo", newPanel("a"), e.TopRoot, 0, 50)
            return onEntity, e.LogoID
            """);
        Assert.Equal(r[0], r[1]);
        var target = new SceneObject("flag").Transform;
        int free = UIUtils.CreateToplogo("Logo", null, target, 0, 0);
        Assert.Same(target, Factory.GetUI(free)!.Controller!.SceneObject.GetComponent<FollowWorldTarget>()!.Target);
        Run("E.ReleaseEntity(8)");
        Assert.Null(Factory.GetUI((int)(double)r[0]!));
        Assert.NotNull(Factory.GetUI(free));
    }

    [Fact]
    public void LogosMadeAndReleasedFromAFrameTaskLeaveNothingBehind()
    {
        Run("""
            done = false
            StartFrameTask(function()
                for i = 1, 20 do
                    local e = E.CreateEntity(100 + i, "npc", "npcs")
                    U.CreateToplogo("Logo", newPanel("n" .. i), e, 0, 40)
                    WaitFrames(1)
                    E.ReleaseEntity(100 + i)
                end
                done = true
            end)
            """);
        // The task waits one frame in each of its 20 passes, so 25 frames let it finish with some
        // to spare.
        Host.RunFrames(25);
        Assert.Equal(true, Lua.DoString("return done")[0]);
        Assert.Equal(0, Factory.UIRootEntity.ChildCount);
        for (int id = 1; id <= 20; id++)
            Assert.Null(Factory.GetUI(id));
    }

    private sealed class TaskHost : Component
    {
    }
}
