/*
 * Checks how a controller component binds to a Lua table, calls its functions and searches its
 * object tree. Controller writes an entry script that defines a few global tables, starts the game
 * so that script runs, and returns a component on a new root object. Binding tests fetch a table
 * with Table, hand it to OnInitLua and compare the calls the script recorded, which Calls returns
 * as one comma-separated string. Lookup and layer tests use only the objects built with Child.
 */
using Brisle;
using Framework;
using Framework.Lua;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests;

public sealed class BaseControllerTests : StewardTestBase
{
    /// <summary>
    /// The tables cover one binding case each: panel finds OnOpenEnd only through its metatable,
    /// plain has no hook, withCtor has one, and broken holds a number where a function belongs.
    /// </summary>
    private const string Scripts = """
        Panel = {}
        Panel.__index = Panel
        function Panel.OnOpenEnd(self, ...) record("OnOpenEnd " .. tostring(self == panel) .. " " .. select("#", ...)) end
        panel = setmetatable({}, Panel)
        plain = {}
        withCtor = { OnCtorEnd = function(self, id, ctrl)
            record("OnCtorEnd " .. tostring(self == withCtor) .. " " .. id .. " " .. tostring(ctrl.ID) .. " " .. ctrl.PrefabPath)
        end }
        broken = { OnCtorEnd = 5 }
        """;

    /// <summary>
    /// The script has to be written before StartGame, which runs it; otherwise the tables would not
    /// exist when Table looks them up.
    /// </summary>
    private BaseController Controller(out SceneObject root)
    {
        UseLooseScripts();
        WriteScript("Init.lua", RecordingInit + "\n" + Scripts);
        StartGame();
        root = new SceneObject("panel");
        return root.AddComponent<BaseController>();
    }

    private static LuaTable Table(string name) => (LuaTable)LuaModule.Instance.MainState!.DoString("return " + name)[0]!;

    [Fact]
    public void TableWithoutOnCtorEndIsBoundWithoutAnyCall()
    {
        BaseController c = Controller(out _);
        c.OnInitLua(Table("plain"), 7, "ui/plain");
        Assert.Equal(7, c.ID);
        Assert.Equal("ui/plain", c.PrefabPath);
        Assert.NotNull(c.luaTable);
        // Comparing the whole string shows that only the two start-up calls were recorded and
        // binding added none.
        Assert.Equal("OnLuaInit(),OnGameStart", Calls());
    }

    [Fact]
    public void OnCtorEndSeesTableIdAndController()
    {
        BaseController c = Controller(out _);
        c.OnInitLua(Table("withCtor"), 12, "ui/login");
        // The second 12 is read from ctrl.ID inside the hook, so the controller's ID and prefab
        // path must be set before OnCtorEnd is called.
        Assert.EndsWith("OnCtorEnd true 12 12 ui/login", Calls());
    }

    [Fact]
    public void NullTableChangesNothing()
    {
        BaseController c = Controller(out _);
        c.OnInitLua(null, 3, "x");
        Assert.Equal(0, c.ID);
        Assert.Equal("", c.PrefabPath);
    }

    [Fact]
    public void InheritedFunctionIsCalledWithTheTableOnlyUntilReloadLua()
    {
        BaseController c = Controller(out _);
        c.OnInitLua(Table("panel"), 1, "p");
        c.CallLuaFunc("OnOpenEnd");
        c.CallLuaFunc("Missing");
        // "true 0" means self was the table and no further arguments came. The call to Missing
        // leaves no record, so this entry is still the last.
        Assert.EndsWith("OnOpenEnd true 0", Calls());
        c.ReloadLua();
        c.CallLuaFunc("OnOpenEnd");
        // The call after ReloadLua must add nothing: one entry remains, from before the reload.
        Assert.Single(Calls().Split(','), s => s.StartsWith("OnOpenEnd", StringComparison.Ordinal));
    }

    [Fact]
    public void FieldThatIsNoFunctionIsAnError()
    {
        BaseController c = Controller(out _);
        // An absent hook is accepted, as with plain, but a value that is present and not callable
        // raises an error naming the field.
        var e = Assert.Throws<LuaException>(() => c.OnInitLua(Table("broken"), 1, "p"));
        Assert.Contains("OnCtorEnd", e.Message);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    [Fact]
    public void LookupsInTheComponentsTree()
    {
        BaseController c = Controller(out SceneObject root);
        SceneObject a = Child(root, "a");
        SceneObject deep = Child(a, "deep");
        SceneObject b = Child(root, "b");
        // This child shares the root's name, so a lookup of "panel" has two candidates and the
        // result depends on the search order.
        SceneObject sameName = Child(b, "panel");

        Assert.Same(deep.Transform, c.GetParaChild("deep"));
        Assert.Same(deep.Transform, c.GetParaChild("a/deep"));
        Assert.Same(sameName.Transform, c.GetParaChild("b/panel"));
        // No direct child named like the component's own object: the search starts at itself.
        Assert.Same(root.Transform, c.GetParaChild("panel"));
        Assert.Same(sameName, c.FindGameObject("panel"));
        Assert.Null(c.FindGameObject("nothing"));
        // Names are matched with case: "Deep" does not find "deep".
        Assert.Null(c.GetParaChild("Deep"));

        // Asking for the SceneObject type returns the found object itself; other types are looked
        // up among its components, and a missing one gives null.
        Assert.Same(deep, c.GetComByType(typeof(SceneObject), "deep"));
        Assert.Null(c.GetComByType(typeof(BaseController), "deep"));
        Assert.Same(c, c.GetComByType(typeof(BaseController), "panel"));
        Assert.Null(c.GetCom<BaseController>("nothing"));
        Assert.Null(c.FindControl<BaseController>("deep"));
    }

    [Fact]
    public void LayersReachInactiveDescendantsAndNegativeChangesNothing()
    {
        BaseController c = Controller(out SceneObject root);
        SceneObject hidden = Child(root, "hidden");
        hidden.SetActive(false);
        SceneObject below = Child(hidden, "below");
        c.SetLayerName(-1);
        Assert.Equal(0, c.GetLayerName());
        c.SetLayerName(GameConfig.UILayer);
        Assert.Equal(GameConfig.UILayer, c.GetLayerName());
        // The layer passes through the inactive child to the object below it.
        Assert.Equal(GameConfig.UILayer, below.Layer);
    }
}
