/*
 * Opens a panel from a Lua script and then switches its effects through script calls, as a panel
 * script would. The constructor swaps in a factory with one fake template, registers the bindings
 * and leaves the globals U, panel and id behind for the chunks that the tests run later. The panel
 * holds an active player, Fx, and an inactive one, Sleeping, which tells apart the switches that
 * reach only active objects from those that reach both. Results are read on the C# side from the
 * players and from EffectFactory's static HandlerDict, so Dispose has to clear the shared state
 * after each test.
 */
using Brisle;
using Framework.EffectSystem;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Framework.Tests.EffectSystem;

namespace Gorsel.Framework.Tests.UI;

/// <summary>
/// The lazy effect players inside panels, switched by showing, hiding and scale-hiding, and the facade's
/// switches, all called from a panel script.
/// </summary>
public sealed class PanelLazyEffectTests : IDisposable
{
    private const string Loop = "effects/loop.prefab";

    /// <summary>
    /// Field initialisers run before the constructor body, so the effect package is in place when
    /// the window opens and Fx starts to play.
    /// </summary>
    private readonly EffectPackage _fx = new();
    private readonly FakeTemplates _templates = new();
    private readonly LuaState _lua = new();

    public PanelLazyEffectTests()
    {
        UIFactory.ResetInstance(_templates);
        _templates.Add("Win", () =>
        {
            var root = new SceneObject("Win");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            Player(root, "Fx", active: true);
            Player(root, "Sleeping", active: false);
            return root;
        });
        _lua.OpenBaseLibraries();
        // The bindings have to be registered before the chunk below, whose first line already
        // looks up Framework.UI.UIUtils.
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        // OnCtorEnd keeps the controller in panel.c. The Panel property and the script calls in
        // the tests depend on that field.
        _lua.DoString("""
            U = Framework.UI.UIUtils
            Panel = {}
            Panel.__index = Panel
            function Panel.OnCtorEnd(self, id, c) self.id = id; self.c = c end
            panel = setmetatable({}, Panel)
            id = U.CreateUIWindow("Win", panel, true, 0)
            """);
    }

    /// <summary>
    /// The factory is reset first, before the Lua state that owns the panel's table is closed.
    /// </summary>
    public void Dispose()
    {
        UIFactory.ResetInstance(null);
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The object is switched off before the player is added, so the player is not enabled before
    /// its path and sync flag are set. An inactive player still has Enabled set to true, which is
    /// what the tests look at.
    /// </summary>
    private static void Player(SceneObject root, string name, bool active)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        obj.SetActive(false);
        var player = obj.AddComponent<LazyEffectPlayer>();
        player.EffectPath = Loop;
        player.IsSync = true;
        obj.SetActive(active);
    }

    private UIController Panel => (UIController)_lua.DoString("return panel.c")[0]!;

    private LazyEffectPlayer Fx(string name) => Panel.Transform.Find(name)!.SceneObject.GetComponent<LazyEffectPlayer>()!;

    private void Run(string chunk) => _lua.DoString(chunk, "test");

    [Fact]
    public void HidingAPanelStopsItsEffectsAndShowingItPlaysThemAgain()
    {
        Assert.NotNull(Fx("Fx").EffController);
        Run("U.SetUIVisible(id, false, true)");
        Assert.False(Fx("Fx").Enabled);
        Assert.True(Fx("Fx").IsStopped);
        // Only the active players are switched off by hiding.
        Assert.True(Fx("Sleeping").Enabled);

        Run("U.SetUIVisible(id, true, true)");
        Assert.True(Fx("Fx").Enabled);
        Assert.NotNull(Fx("Fx").EffController);
        Assert.True(Fx("Fx").EffController!.IsOn());
    }

    [Fact]
    public void ScaleHidingSwitchesEveryPlayerInactiveOnesIncluded()
    {
        // Scale-hiding works by a scale of zero and, unlike plain hiding, also switches off the
        // player on the inactive object.
        Run("U.ScaleHideUI(id, true)");
        Assert.Equal(System.Numerics.Vector3.Zero, Panel.Transform.LocalScale);
        Assert.False(Fx("Fx").Enabled);
        Assert.False(Fx("Sleeping").Enabled);
        Assert.True(Fx("Fx").IsStopped);
        Run("U.ScaleHideUI(id, false)");
        Assert.True(Fx("Fx").Enabled);
        Assert.True(Fx("Sleeping").Enabled);
        Assert.NotNull(Fx("Fx").EffController);
    }

    [Fact]
    public void ShowingAndHidingTwentyTimesKeepsOneLiveEffect()
    {
        for (int i = 0; i < 20; i++)
        {
            Run("U.SetUIVisible(id, false, true)");
            _fx.Scope.RunFrame();
            Run("U.SetUIVisible(id, true, true)");
            _fx.Scope.RunFrame();
        }
        // Each hide has to release the effect that the show before it created; otherwise entries
        // would pile up over the 20 rounds.
        Assert.Single(EffectFactory.HandlerDict);
        Run("U.DestroyUI(id)");
        // The handler is let go in the frames after DestroyUI, so the dictionary is checked only
        // after they have run.
        _fx.Scope.RunFrames(2);
        Assert.Empty(EffectFactory.HandlerDict);
    }

    /// <summary>
    /// The two flags are the expected Enabled values of Fx and Sleeping. The last argument of
    /// EnableAllLazyEffect decides whether inactive objects are included, while
    /// EnableTransformLazyEffect reaches both players without being told.
    /// </summary>
    [Theory]
    [InlineData("U.EnableTransformLazyEffect(panel.c.Transform, false)", false, false)]
    [InlineData("U.EnableAllLazyEffect(panel.c.Transform, false, false)", false, true)]
    [InlineData("U.EnableAllLazyEffect(panel.c.Transform, false, true)", false, false)]
    public void TheFacadesSwitchesReachThePlayersTheyAreAskedTo(string call, bool fx, bool sleeping)
    {
        Run(call);
        Assert.Equal(fx, Fx("Fx").Enabled);
        Assert.Equal(sleeping, Fx("Sleeping").Enabled);
        Assert.True(Fx("Fx").IsStopped);
        Run("U.EnableTransformLazyEffect(panel.c.Transform, true)");
        Assert.True(Fx("Fx").Enabled && Fx("Sleeping").Enabled);
    }

    [Fact]
    public void PlayUIEffectAddsAQuietPlayerWhenMissingAndPlaysThePathOrTheConfiguredEffect()
    {
        object?[] r = _lua.DoString($"""
            local obj = panel.c:GetParaChild("Fx").SceneObject
            local bare = Framework.UI.UIUtils.PlayUIEffect(panel.c.SceneObject, "{Loop}")
            panel.c:PlayUIEffect(nil, "{Loop}")
            panel.c:PlayUIEffect(obj, "")
            return bare
            """, "test");
        var bare = (LazyEffectPlayer)r[0]!;
        Assert.Same(Panel.SceneObject, bare.SceneObject);
        Assert.False(bare.PlayOnEnable);
        Assert.Equal(Loop, bare.EffectPath);
        Assert.True(bare.EffController!.IsOn());
        Assert.True(Fx("Fx").EffController!.IsOn());
        // Three calls leave two playing effects. The nil object stands for the panel itself, so
        // that call plays on the player which the first one added, and the empty path makes Fx
        // play its configured effect.
        Assert.Equal(2, EffectFactory.HandlerDict.Count(h => h.Value.IsOn()));
    }
}
