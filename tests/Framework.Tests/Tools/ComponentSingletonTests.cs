/*
 * Checks the life cycle of the two singleton bases. SingletonBehaviour puts its component on the
 * Steward's object, so StartGame must run before Instance is read, while MonoSingleton makes an
 * object of its own. In both, a destroyed instance is not replaced: Instance answers null from
 * then on.
 */
using Framework.Plugin.Pattern;
using Framework;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Tools;

public sealed class ComponentSingletonTests : StewardTestBase
{
    private sealed class FirstManager : SingletonBehaviour<FirstManager>;

    private sealed class SecondManager : SingletonBehaviour<SecondManager>;

    private sealed class Anywhere : MonoSingleton<Anywhere>;

    [Fact]
    public void LivesOnTheBootstrapObjectAndReusesAPlacedComponent()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        // Placed by hand before the first read of Instance, which must adopt it rather than add a
        // second one.
        SecondManager placed = steward.SceneObject.AddComponent<SecondManager>();
        Assert.Same(placed, SecondManager.Instance);
        FirstManager first = FirstManager.Instance!;
        Assert.Same(steward.SceneObject, first.SceneObject);
        Assert.Same(first, FirstManager.Instance);
        var all = new List<FirstManager>();
        steward.SceneObject.GetComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void AfterQuitEveryHookedSingletonAnswersNullThoughTheObjectStays()
    {
        UseLooseScripts();
        StartGame();
        FirstManager first = FirstManager.Instance!;
        // Reading both instances before the quit brings them into being, so the nulls afterwards
        // are a change.
        Assert.NotNull(SecondManager.Instance);
        Assert.True(Application.Quit());
        Assert.Null(FirstManager.Instance);
        Assert.Null(SecondManager.Instance);
        // The component still exists, so the null above comes from the quit and not from
        // destruction.
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void DestroyedSingletonIsNeverAddedAgain()
    {
        UseLooseScripts();
        Steward steward = StartGame();
        EngineObject.DestroyImmediate(FirstManager.Instance);
        Assert.Null(FirstManager.Instance);
        Assert.Null(steward.SceneObject.GetComponent<FirstManager>());
        // The block on re-creation belongs to one type; another singleton can still be made.
        Assert.NotNull(SecondManager.Instance);
    }

    /// <summary>
    /// No StartGame here: without a Steward there is no object to put the component on.
    /// </summary>
    [Fact]
    public void UseBeforeTheBootstrapIsAUsageError() =>
        Assert.Throws<InvalidOperationException>(() => FirstManager.Instance);

    [Fact]
    public void MonoSingletonIsFoundOrMadeAndHasInstanceCreatesNothing()
    {
        Assert.False(Anywhere.HasInstance);
        // The object would carry the type's full name, so finding none shows that HasInstance only
        // looks.
        Assert.Null(SceneObject.Find(typeof(Anywhere).FullName!));
        Anywhere made = Anywhere.Instance!;
        Assert.True(Anywhere.HasInstance);
        Assert.Equal(typeof(Anywhere).FullName, made.SceneObject.Name);
        EngineObject.DestroyImmediate(made);
        Assert.False(Anywhere.HasInstance);
        Assert.Null(Anywhere.Instance);
    }
}
