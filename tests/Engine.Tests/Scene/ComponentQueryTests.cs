/*
 * Covers finding components on an object and along its hierarchy, sending messages by method name,
 * and the layers, tags, names and ids of scene objects. The small nested components serve as
 * things to find or to call; Receiver notes each successful call in Got, so tests can compare
 * calls and their order. Tests that provoke an error announce its text with ExpectLog first, then
 * look it up in Log.
 */
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Scene;

public sealed class ComponentQueryTests : EngineTestBase
{
    private interface IMarker
    {
    }

    private class Base : Component
    {
    }

    /// <summary>
    /// Can be found by its own type, by its base class and by an interface that is no component
    /// type at all.
    /// </summary>
    private sealed class Derived : Base, IMarker
    {
    }

    private sealed class Other : Component
    {
    }

    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        /// <summary>
        /// Private on purpose of the test: SendMessage has to reach methods that are not public.
        /// </summary>
        private void Ping() => Got.Add("ping");

        public void Hit(int damage) => Got.Add($"hit {damage}");

        public void Named(string? text) => Got.Add($"named {text ?? "null"}");

        /// <summary>
        /// The two overloads differ only in their parameter, so the message must choose by whether
        /// an argument was sent.
        /// </summary>
        public void Both() => Got.Add("both()");

        public void Both(string text) => Got.Add($"both({text})");

        public void Fails() => throw new InvalidOperationException("receiver failed");
    }

    private sealed class Silent : Component
    {
    }

    [Fact]
    public void GetAndAddByGenericAndRuntimeType()
    {
        var o = new SceneObject("o");
        Assert.Null(o.GetComponent<Base>());
        var d = o.AddComponent<Derived>();
        Assert.Same(d, o.GetComponent<Base>());
        Assert.Same(d, o.GetComponent<IMarker>());
        Assert.Same(d, o.GetComponent(typeof(Base)));
        Assert.Same(d, o.GetOrAddComponent<Derived>());
        Component other = o.AddComponent(typeof(Other));
        Assert.IsType<Other>(other);
        Assert.Same(other, o.GetOrAddComponent<Other>());
        Assert.Same(o.Transform, o.GetComponent<Transform>());
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
        // The base type of Base is Component itself, which is refused just like a type that is no
        // component.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Base).BaseType!));
        var all = new List<Component>();
        o.GetComponents(all);
        // The transform comes first because the object has it from the start; the others follow in
        // the order they were added.
        Assert.Equal([o.Transform, d, other], all);
    }

    [Fact]
    public void SearchesInChildrenAndParentsHonourTheInactiveFlag()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        var leaf = new SceneObject("leaf");
        hidden.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(hidden.Transform);
        var deep = leaf.AddComponent<Other>();
        var top = root.AddComponent<Base>();
        var middle = hidden.AddComponent<Base>();
        // Switching off the middle object also makes leaf inactive in the hierarchy, though leaf's
        // own flag is untouched.
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Other>());
        Assert.Same(deep, root.GetComponentInChildren<Other>(includeInactive: true));
        Assert.Same(top, root.GetComponentInChildren<Base>());
        // The search starts at an inactive object, passes over the component on hidden and still
        // reaches the active root.
        Assert.Same(top, leaf.GetComponentInParent<Base>());
        Assert.Same(middle, leaf.GetComponentInParent<Base>(includeInactive: true));

        var found = new List<Component>();
        root.GetComponentsInChildren(includeInactive: true, found);
        // Depth first: an object's own components come before those of its children.
        Assert.Equal([root.Transform, top, hidden.Transform, middle, leaf.Transform, deep], found);
        // The list still holds six entries from the last call. Ending with two shows that the
        // search empties it first.
        root.GetComponentsInChildren(includeInactive: false, found);
        Assert.Equal([root.Transform, top], found);
    }

    [Fact]
    public void SendMessageCallsEveryComponentWithTheMethod()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<Receiver>();
        o.AddComponent<Silent>();
        var second = o.AddComponent<Receiver>();
        // Being disabled does not keep a component from receiving messages; only the object's
        // active state matters, as a later test shows.
        second.Enabled = false;

        o.SendMessage("Ping");
        o.SendMessage("Hit", 5);
        o.SendMessage("Named", "x");
        // Without an argument, a method that takes one is called with null.
        o.SendMessage("Named");
        o.SendMessage("Both");
        o.SendMessage("Both", "y");
        // A message that no component answers is dropped silently, which the empty log below
        // confirms.
        o.SendMessage("Missing", 1);

        string[] expected = ["ping", "hit 5", "named x", "named null", "both()", "both(y)"];
        Assert.Equal(expected, first.Got);
        Assert.Equal(expected, second.Got);
        Assert.Empty(Log);
    }

    [Fact]
    public void SendMessageWithAnArgumentOfTheWrongTypeIsAnError()
    {
        ExpectLog("takes a Int32, not a String");
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        // The type is checked before the call, so Hit never runs and the error names the method
        // and the type it wanted.
        o.SendMessage("Hit", "not a number");
        Assert.Empty(r.Got);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("Receiver.Hit") && l.Message.Contains("Int32"));
    }

    [Fact]
    public void SendMessageReachesTheOthersWhenOneReceiverFailsAndSkipsInactiveObjects()
    {
        ExpectLog("receiver failed");
        var o = new SceneObject("o");
        o.AddComponent<Receiver>();
        var after = o.AddComponent<Receiver>();
        o.SendMessage("Fails");
        // Two entries, one per receiver: the first failure is logged and does not stop the message
        // from going on to the second.
        Assert.Equal(2, Log.Count(l => l.Type == LogType.Exception && l.Message.Contains("receiver failed")));

        o.SetActive(false);
        o.SendMessage("Ping");
        Assert.Empty(after.Got);
    }

    [Fact]
    public void LayersAndTags()
    {
        var o = new SceneObject("o");
        Assert.Equal(0, o.Layer);
        Assert.Equal(SceneObject.UntaggedTag, o.Tag);
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("Default", Layers.LayerToName(0));
        // The name has to be registered before the lookup, since an unknown name yields -1.
        Layers.SetName(8, "UIHide");
        o.Layer = Layers.NameToLayer("UIHide");
        Assert.Equal(8, o.Layer);
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // Asking is lenient and setting is strict: the name of layer 40 is an empty string, while
        // assigning layer 32 or naming layer -1 throws.
        Assert.Equal("", Layers.LayerToName(40));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(-1, "x"));
        o.Tag = "Player";
        Assert.Equal("Player", o.Tag);
    }

    [Fact]
    public void FindLooksForActiveObjectsByName()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("wanted");
        child.Transform.SetParent(root.Transform);
        Assert.Same(child, SceneObject.Find("wanted"));
        // Only the parent is switched off, yet the child is no longer found, because activity
        // counts through the whole hierarchy.
        root.SetActive(false);
        Assert.Null(SceneObject.Find("wanted"));
    }

    [Fact]
    public void InstanceIdsAreUnique()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // A transform has an id of its own, distinct from that of the object it belongs to.
        Assert.NotEqual(a.InstanceId, a.Transform.InstanceId);
    }
}
