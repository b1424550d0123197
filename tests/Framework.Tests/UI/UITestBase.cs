using Brisle;
using Framework.UI;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.UI;

/// <summary>
/// A headless engine with a fresh UI factory over in-memory templates and a Lua state whose tables
/// record the panel callbacks they receive in the global list "calls" as "name:arg".
/// </summary>
public abstract class UITestBase : AppTestBase
{
    protected UITestBase()
    {
        UITemplateTypes.Register();
        Templates = new FakeTemplates();
        UIFactory.ResetInstance(Templates);
        UISound.Reset();
        UISound.Player = path => Sounds.Add(path);
        Lua = new LuaState();
        Lua.OpenBaseLibraries();
        Lua.DoString("""
            calls = {}
            function record(s) calls[#calls + 1] = s end
            Recorder = {}
            Recorder.__index = Recorder
            for _, name in ipairs({ "OnInitEnd", "OnOpenStart", "OnOpenEnd", "OnCloseEnd", "OnDestroyStart", "OnClearStart" }) do
                Recorder[name] = function(self) record(name .. ":" .. tostring(self.tag)) end
            end
            function Recorder.OnCtorEnd(self, id, controller) self.id = id; self.controller = controller; record("OnCtorEnd:" .. tostring(self.tag)) end
            function Recorder.OnIndexChanged(self, i) record("OnIndexChanged:" .. tostring(self.tag) .. ":" .. i) end
            function newPanel(tag) return setmetatable({ tag = tag }, Recorder) end
            """);
    }

    protected FakeTemplates Templates { get; }

    protected LuaState Lua { get; }

    protected List<string> Sounds { get; } = new();

    protected UIFactory Factory => UIFactory.Instance;

    /// <summary>A recording table tagged <paramref name="tag"/>.</summary>
    protected LuaTable Table(string tag) => (LuaTable)Lua.DoString($"return newPanel('{tag}')")[0]!;

    /// <summary>A scene object with a rect transform, under <paramref name="parent"/> when given.</summary>
    protected static SceneObject Node(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Gorsel.Engine.UI.RectTransform>();
        if (parent is not null)
            obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>The callbacks recorded so far.</summary>
    protected List<string> Calls()
    {
        var t = (LuaTable)Lua.DoString("return calls")[0]!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++)
            list.Add((string)t[i]!);
        return list;
    }

    protected void ClearCalls() => Lua.DoString("calls = {}");

    public override void Dispose()
    {
        UIFactory.ResetInstance(null);
        UISound.Reset();
        Lua.Dispose();
        base.Dispose();
    }
}
