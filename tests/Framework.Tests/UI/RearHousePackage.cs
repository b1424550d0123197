/*
 * Builds the world that drag tests of the placement editor run in, and tears it down again. The
 * constructor first registers the in-memory prefabs, then starts a Lua state, rebuilds the UI
 * factory over its own templates, and finally sets up the cameras and the input source. Tests take
 * tables and functions from the one Lua state, move the pointer with Point, and read back what the
 * script logged through TakeLog. Factory, cameras and input are reached through static members, so
 * an instance has to be disposed before another test builds its own.
 */
using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Shaders;
using Gorsel.Framework.Tests.EffectSystem;
using Gorsel.Framework.Tests.Resource;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.UI;

/// <summary>A renderer's own plain material, for templates of tests (their bundles carry no material assets).</summary>
public sealed class PlainMaterial : Component
{
    /// <summary>
    /// Fills the slot only when a MeshRenderer is present and still has no material; an object
    /// without a renderer is left alone. Each object gets a new Material, so a change made to one
    /// object's material does not show on another.
    /// </summary>
    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is { SharedMaterial: null } renderer)
            renderer.SharedMaterial = new Material(UIShaders.Find(UIShaderLibrary.DefaultName)) { Name = SceneObject.Name };
    }
}

/// <summary>
/// The placement editor's templates ("drag/rearhouse/gridplane.prefab", "lock_quad", "lockmodel", "worldtext" and
/// "modelback", each renderer with its own material), a UI factory over in-memory templates, a main camera at
/// (0, 0, -10) looking along +Z at the zones, and a script state whose tables log their events into <c>log</c>.
/// </summary>
internal sealed class RearHousePackage : IDisposable
{
    private readonly LuaState _lua = new();

    public RearHousePackage()
    {
        Effects = new EffectPackage(0, package =>
        {
            TemplateComponents.Register<PlainMaterial>(nameof(PlainMaterial));
            // Two component entries joined by a comma but without brackets, so that each prefab
            // below can place them inside its own list and append more, as GridPlane does. The
            // renderer comes before the component that looks it up.
            string plain = "{\"type\": \"MeshRenderer\", \"fields\": {}}, {\"type\": \"PlainMaterial\", \"fields\": {}}";
            EffectPackage.Add(package, "drag/rearhouse/gridplane.prefab", "{\"name\": \"GridPlane\", \"components\": [" + plain + ", {\"type\": \"RearHouseDragPanel\", \"fields\": {}}]}");
            EffectPackage.Add(package, "drag/rearhouse/lock_quad.prefab", "{\"name\": \"LockQuad\", \"components\": [" + plain + "]}");
            EffectPackage.Add(package, "drag/rearhouse/modelback.prefab", "{\"name\": \"ModelBack\", \"components\": [" + plain + "]}");
            string text = "{\"name\": \"CommonText\", \"children\": [{\"name\": \"Text\", \"components\": [{\"type\": \"RectTransform\", \"fields\": {}}, {\"type\": \"Text\", \"fields\": {}}]}]}";
            EffectPackage.Add(package, "drag/rearhouse/worldtext.prefab", "{\"name\": \"WorldText\", \"children\": [" + text + "]}");
            EffectPackage.Add(package, "drag/rearhouse/lockmodel.prefab", "{\"name\": \"LockModel\", \"children\": ["
                + "{\"name\": \"LockRoot\", \"children\": [{\"name\": \"ImgGreyLock\"}, {\"name\": \"ImgYellowLock\", \"active\": false}, " + text + "]},"
                + "{\"name\": \"Line0\"}, {\"name\": \"Line1\"}, {\"name\": \"Line2\"}, {\"name\": \"Line3\"}]}");
        });
        _lua.OpenBaseLibraries();
        _lua.Start();
        // Model and zone callbacks append to one global log, so the order of events across them
        // can be checked. With p at (1, 2), OnClick logs "click 1.0 2.0"; zone('a') called with
        // event "in" logs "a in 1.0 2.0".
        _lua.DoString("""
            log = {}
            function model()
              local t = {}
              t.OnDragEnter = function(self, pos, zero) log[#log + 1] = "enter " .. pos .. " " .. zero end
              t.OnClick = function(self, p) log[#log + 1] = string.format("click %.1f %.1f", p.x, p.y) end
              t.OnDragBegin = function(self, p) log[#log + 1] = string.format("begin %.1f %.1f", p.x, p.y) end
              return t
            end
            function zone(name)
              return function(p, event) log[#log + 1] = string.format("%s %s %.1f %.1f", name, event, p.x, p.y) end
            end
            """);
        // The reset has to come before the first read of Instance, so that the factory works over
        // UITemplates.
        UIFactory.ResetInstance(UITemplates);
        _ = UIFactory.Instance;
        DragTestRig.StartCameras(Templates);
        CameraManager.GetMainCamera()!.Transform.Position = new Vector3(0, 0, -10);
        EngineInput.Source = Input;
    }

    public EffectPackage Effects { get; }

    public ResourceTestScope Scope => Effects.Scope;

    public FakeTemplates Templates { get; } = new();

    public FakeTemplates UITemplates { get; } = new();

    public ScriptedInput Input { get; } = new();

    public RearHouseDragCenter Center => UIFactory.Instance.RearHouseDragCenter;

    public LuaTable Model() => (LuaTable)_lua.DoString("return model()")[0]!;

    /// <summary>
    /// The name is pasted into a single-quoted Lua literal, so it must hold no quote or backslash.
    /// </summary>
    public LuaFunction Zone(string name) => (LuaFunction)_lua.DoString($"return zone('{name}')")[0]!;

    /// <summary>
    /// Takes a Lua expression, not a statement, since "return " is put before it; the cast needs
    /// the result to be a table.
    /// </summary>
    public LuaTable Table(string source) => (LuaTable)_lua.DoString("return " + source)[0]!;

    public string[] TakeLog() => DragTestRig.TakeLog(_lua);

    /// <summary>Moves the pointer over a world point and lets the input arrive.</summary>
    public void Point(Vector3 world)
    {
        // Projects through the main camera and drops the depth. The frame run afterwards is what
        // lets the moved pointer be seen.
        Vector3 s = CameraManager.GetMainCamera()!.WorldToScreenPoint(world);
        Input.MoveMouse(new Vector2(s.X, s.Y));
        Scope.RunFrame();
    }

    /// <summary>
    /// Center is reached through the factory's instance, so it is reset before the factory is
    /// dropped. The Lua state goes only after the objects that may still hold its functions.
    /// </summary>
    public void Dispose()
    {
        Center.Reset();
        CameraManager.DestroyInstance();
        UIFactory.ResetInstance(null);
        _lua.Dispose();
        Effects.Dispose();
    }
}
