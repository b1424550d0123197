/*
 * Runs Lua chunks against engine objects through the generated bindings and checks both what the
 * chunk returns and what happened to the same objects in C#. The constructor builds a package with
 * one card template and a Lua state; the prelude's clone() then loads that card. Many chunks
 * return the clone first so that C# can inspect the object the script changed. Follow-up chunks
 * sent straight to the state do not get the prelude and see only globals left by the first one.
 */
using System.Numerics;
using Brisle;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Framework.Tests.Resource;

namespace Gorsel.Framework.Tests.Lua;

/// <summary>Scripts indexing the engine objects the loaders hand them: clones, transforms, components, widgets.</summary>
public sealed class EngineTypeBindingTests : IDisposable
{
    /// <summary>
    /// Joined in front of a chunk as plain text, so its locals are in scope there and end with it.
    /// Each clone() call makes a new load and a new clone.
    /// </summary>
    private const string Prelude = @"
        local LF = Framework.Resource.LoaderFactory
        local Mode = Framework.Resource.LoaderMode
        local Utils = Framework.Tools.LoaderUtils
        local Text = Gorsel.Engine.UI.Graphics.Text
        local function clone()
            local l = LF.LoadObject('ui/card.prefab', Mode.Sync)
            return l:GetClone()
        end
    ";

    // A card with a body holding a text label, an image, a button and a toggle.
    private const string Card = """
        {"name": "Card", "components": [], "children": [
          {"name": "body", "position": [1, 2, 3], "children": [
            {"name": "label", "components": [{"type": "RectTransform"}, {"type": "Text", "fields": {"text": "hello"}}]},
            {"name": "icon", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
            {"name": "ok", "components": [{"type": "RectTransform"}, {"type": "Button"}]},
            {"name": "sound", "components": [{"type": "RectTransform"}, {"type": "Toggle", "fields": {"isOn": true}}]}]}]}
        """;

    private readonly ResourceTestScope _scope = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// Order matters: the widget types are registered before a template naming them is loaded, and
    /// the bindings go in after the base libraries and before the state starts. LoaderUtils keeps
    /// static state, so it is cleared here as well as in Dispose.
    /// </summary>
    public EngineTypeBindingTests()
    {
        global::Framework.UI.UITemplateTypes.Register();
        var package = new PackageFixture(_scope);
        package.AddBundle("ui/card.prefab.k", w => w.AddMain("card.prefab", Gorsel.Engine.Assets.Bundles.AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(Card)));
        package.Commit();
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
        _lua.Start();
        LoaderUtils.ClearForTests();
    }

    /// <summary>
    /// The loads are cleared first, while the package scope and the Lua state they belong to still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        LoaderUtils.ClearForTests();
        _scope.Dispose();
        _lua.Dispose();
    }

    private object?[] Run(string chunk) => _lua.DoString(Prelude + chunk, "test");

    [Fact]
    public void ScriptReadsAndSetsTheNameAndActiveStateOfAClone()
    {
        object?[] r = Run(@"
            local go = clone()
            local before = go.Name
            go.Name = 'Renamed'
            local child = go.Transform:Find('body/label').SceneObject
            go:SetActive(false)
            return go, before, go.Name, go.ActiveSelf, child.ActiveSelf, child.ActiveInHierarchy");
        var go = (SceneObject)r[0]!;
        // Only the start of the name is compared, so a suffix added on cloning would not matter.
        Assert.StartsWith("Card", (string)r[1]!);
        Assert.Equal("Renamed", go.Name);
        // The script switched off the root only: the label keeps its own flag at true but is
        // inactive in the hierarchy.
        Assert.Equal(["Renamed", false, true, false], r[2..]);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void ScriptMovesAChildFoundByPathAndReadsItsParent()
    {
        object?[] r = Run(@"
            local go = clone()
            local body = go.Transform:Find('body')
            local start = body.LocalPosition
            local label = go.Transform:Find('body/label')
            label.LocalPosition = Vector3.New(4, 5, 6)
            return go, start.x, start.y, start.z, label.Parent == body, label.Position.x, go.Transform:Find('body/none'), go.Transform.ChildCount");
        var go = (SceneObject)r[0]!;
        // Lua numbers arrive as doubles. The label's world x is the body's 1 plus its own local 4,
        // giving 5. A path that matches nothing gives nil, seen here as null, and ChildCount is 1
        // because it counts the body but not the four nodes below it.
        Assert.Equal([1.0, 2.0, 3.0, true, 5.0, null, 1.0], r[1..]);
        Transform label = go.Transform.Find("body/label")!;
        Assert.Equal(new Vector3(4, 5, 6), label.LocalPosition);
        // The template lists RectTransform among the components, and it is the node's transform
        // itself, not a second one beside it.
        Assert.IsType<RectTransform>(label);
    }

    [Fact]
    public void ScriptReadsAndSetsTheValueOfATextAndSeesWidgetsAsTheirOwnClass()
    {
        object?[] r = Run(@"
            local go = clone()
            local label = go.Transform:Find('body/label')
            local text = label:GetComponent(typeof(Text))
            local before = text.Value
            text.Value = 'world'
            local image = go.Transform:Find('body/icon'):GetComponent(typeof(Gorsel.Engine.UI.Graphics.Image))
            image.FillAmount = 0.25
            return go, before, text.Value, text.SceneObject.Name, image.FillAmount, image.RectTransform == go.Transform:Find('body/icon')");
        var go = (SceneObject)r[0]!;
        // 0.25 has an exact binary form, so it compares equal even after a pass through single
        // precision. The last value shows that a widget's RectTransform and a lookup by path give
        // scripts the same object.
        Assert.Equal(["hello", "world", "label", 0.25, true], r[1..]);
        Assert.Equal("world", go.Transform.Find("body/label")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ScriptListensToWidgetEventsAndStopsListening()
    {
        // The names clicks, seen and okButton are globals on purpose, as later chunks read them.
        // The toggle starts on in the template, so setting it to false is a real change and fires
        // its listener.
        object?[] r = Run(@"
            local go = clone()
            local button = go.Transform:Find('body/ok'):GetComponent(typeof(Gorsel.Engine.UI.Selectables.Button))
            local toggle = go.Transform:Find('body/sound'):GetComponent(typeof(Gorsel.Engine.UI.Selectables.Toggle))
            clicks, seen = 0, {}
            onClick = function() clicks = clicks + 1 end
            button.OnClick:AddListener(onClick)
            okButton = button
            toggle.OnValueChanged:AddListener(function(on) seen[#seen + 1] = tostring(on) end)
            toggle.IsOn = false
            return go, toggle.IsOn, button.Interactable");
        var go = (SceneObject)r[0]!;
        Assert.Equal([false, true], r[1..]);
        var button = go.Transform.Find("body/ok")!.SceneObject.GetComponent<Gorsel.Engine.UI.Selectables.Button>()!;
        // Invoking from C# shows that a listener added by a script is called by the native event.
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal([2.0, "false"], _lua.DoString("return clicks, table.concat(seen, ',')", "test"));
        Assert.Equal(1, button.OnClick.RuntimeListenerCount);

        _lua.DoString("okButton.OnClick:RemoveAllListeners()", "test");
        button.OnClick.Invoke();
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
        // The third click came after the listeners were removed, so the count stays at 2.
        Assert.Equal([2.0], _lua.DoString("return clicks", "test"));
    }

    [Fact]
    public void DestroyedCloneAnswersAsDestroyed()
    {
        // The clone is fetched by its load id, and the label is looked up before the destruction
        // so that the script still holds a reference to a child. The pcall wrappers turn the two
        // errors into return values.
        object?[] r = Run(@"
            local id = Utils.LoadPrefabSync('ui/card.prefab')
            local go = Utils.GetGoByLoadId(id)
            local label = go.Transform:Find('body/label')
            local wasNull = IsNull(go)
            Gorsel.Engine.Scene.EngineObject.DestroyImmediate(go)
            local okName, nameError = pcall(function() return go.Name end)
            local okMove, moveError = pcall(function() label.LocalPosition = Vector3.New(0, 0, 0) end)
            return wasNull, IsNull(go), IsNull(label), okName, nameError, okMove, moveError");
        // In order: the clone was alive, is now null, its child went with it, and reading the name
        // failed. The error must say "destroyed", so the script author learns the cause.
        Assert.Equal([false, true, true, false], r[..4]);
        Assert.Contains("destroyed", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("destroyed", (string)r[6]!);
    }

    [Fact]
    public void FrameClockIsReadable()
    {
        // One frame runs first so that the clock has moved before the script reads it.
        _scope.RunFrame();
        object?[] r = Run("local T = Gorsel.Engine.Timing.Time return T.FrameCount, T.DeltaTime >= 0, T.TimeScale");
        Assert.Equal([(double)Gorsel.Engine.Timing.Time.FrameCount, true, 1.0], r);
    }

    [Fact]
    public void ScriptReadsTheApplicationAndSetsItsFrameRate()
    {
        // Refusing the file address writes a log entry, which is announced up front; the script
        // itself just gets false.
        _scope.ExpectLog("OpenUrl refused");
        int rate = Gorsel.Engine.Core.Application.TargetFrameRate;
        try
        {
            object?[] r = Run(@"
                local A = Gorsel.Engine.Core.Application
                A.TargetFrameRate = 24
                A.Orientation = Gorsel.Engine.Core.ScreenOrientation.LandscapeLeft
                return A.Platform, A.PersistentDataPath, A.TargetFrameRate, A.OpenUrl('file:///etc/passwd')");
            Assert.Equal([Gorsel.Engine.Core.Application.Platform, Gorsel.Engine.Core.Application.PersistentDataPath, 24.0, false], r);
            Assert.Equal(24, Gorsel.Engine.Core.Application.TargetFrameRate);
            Assert.Equal(Gorsel.Engine.Core.ScreenOrientation.LandscapeLeft, Gorsel.Engine.Core.Application.Orientation);
        }
        finally
        {
            // Application settings are static and would carry over into other tests, so they are
            // put back even when an assertion fails.
            Gorsel.Engine.Core.Application.TargetFrameRate = rate;
            Gorsel.Engine.Core.Application.Orientation = Gorsel.Engine.Core.ScreenOrientation.AutoRotation;
        }
    }

    // Moving the data or package folder, or quitting past the game's own shut-down, stays native.
    [Theory]
    [InlineData("SetDataDirectory")]
    [InlineData("Quit")]
    public void ApplicationMembersThatMoveFoldersOrQuitAreNotBound(string member)
    {
        // The result is false both when indexing raises an error and when it gives nil, so either
        // way of being absent passes.
        object?[] r = Run("local A = Gorsel.Engine.Core.Application local ok, v = pcall(function() return A." + member + " end) return ok and v ~= nil");
        Assert.Equal([false], r);
    }

    [Fact]
    public void ScriptWritesToTheApplicationsFoldersAndVersionDoNotReachTheEngine()
    {
        string package = Gorsel.Engine.Core.Application.PackagePath;
        string version = Gorsel.Engine.Core.Application.Version;
        // Each write has its own pcall, so an error from the first does not keep the second from
        // being tried. Whether a write raises or is ignored is left open; only the engine's values
        // count.
        Run("local A = Gorsel.Engine.Core.Application pcall(function() A.PackagePath = '/tmp' end) pcall(function() A.Version = '9.9.9' end)");
        Assert.Equal(package, Gorsel.Engine.Core.Application.PackagePath);
        Assert.Equal(version, Gorsel.Engine.Core.Application.Version);
    }

    // A listener invoking its own event (or two events invoking each other) without end: the recursion
    // stops at Lua's own stack limit, and that one error reaches the script call that fired the event.
    [Theory]
    [InlineData("a:AddListener(function() depth = depth + 1; a:Invoke() end)")]
    [InlineData("a:AddListener(function() depth = depth + 1; b:Invoke() end) b:AddListener(function() depth = depth + 1; a:Invoke() end)")]
    public void RunawayReentryOfAnEventEndsInOneStackOverflowError(string listeners)
    {
        // Collects messages with their type through its own handler, so the end of the test can
        // tell whether the error was also logged.
        var log = new List<(Gorsel.Engine.Core.LogType Type, string Message)>();
        Action<string, string, Gorsel.Engine.Core.LogType> record = (m, _, t) => log.Add((t, m));
        Gorsel.Engine.Core.EngineLog.EchoToConsole = false;
        Gorsel.Engine.Core.EngineLog.MessageReceived += record;
        try
        {
            object?[] r = Run(@"
                local E = Gorsel.Engine.UI.Selectables.UIEvent
                local a, b = E.New(), E.New()
                depth = 0
                " + listeners + @"
                local ok, err = pcall(function() a:Invoke() end)
                return depth, ok, err");
            // A depth above 1000 shows that re-entry is really allowed and not cut off at the
            // first nested call; what ends it is the stack limit.
            Assert.True((double)r[0]! > 1000);
            Assert.Equal(false, r[1]);
            Assert.Contains("stack overflow", (string)r[2]!);
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // other tests.
            Gorsel.Engine.Core.EngineLog.MessageReceived -= record;
        }
        // The error reached the script's pcall, so none of the nested invocations may have logged
        // it as well.
        Assert.DoesNotContain(log, l => l.Type != Gorsel.Engine.Core.LogType.Log);
    }
}
