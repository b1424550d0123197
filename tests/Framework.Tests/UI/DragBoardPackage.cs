using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.UI;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.EffectSystem;
using Gorsel.Framework.Tests.Resource;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.UI;

/// <summary>
/// A package with the board "drag/board.prefab" (cells 1 to 4 along x at -3, -1, 1 and 3, cell -1 at z = 3 and cell 0
/// at z = -3, each a 1.8 x 0.1 x 1.8 box on the "DragField" layer; cell 4 is locked; units put on a cell stand 0.5 above it),
/// the board's seven hint effects, a main camera 20 above the origin looking straight down, and a script state whose
/// tables log their drag events into <c>log</c>.
/// </summary>
internal sealed class DragBoardPackage : IDisposable
{
    public static readonly string[] EffectPaths =
    [
        "effects/scene/battlefield/efx_battlefield_support.prefab",
        "effects/scene/battlefield/efx_battlefield_support_01.prefab",
        "effects/scene/battlefield/efx_battlefield_support_02.prefab",
        "effects/scene/battlefield/efx_battlefield_support_03.prefab",
        "effects/scene/battlefield/efx_battlefield_hexagonselection.prefab",
        "effects/scene/battlefield/efx_battlefield_hexagonselection_01.prefab",
        "effects/scene/battlefield/efx_battlefield_nottobeplaced.prefab",
    ];

    public static readonly (int Id, Vector3 At)[] Cells =
    [
        (1, new Vector3(-3, 0, 0)), (2, new Vector3(-1, 0, 0)), (3, new Vector3(1, 0, 0)), (4, new Vector3(3, 0, 0)),
        (-1, new Vector3(0, 0, 3)), (0, new Vector3(0, 0, -3)),
    ];

    private readonly LuaState _lua = new();

    public DragBoardPackage(Action<PackageFixture>? more = null)
    {
        Effects = new EffectPackage(0, package =>
        {
            EffectPackage.Add(package, "drag/board.prefab", BoardJson());
            for (int i = 0; i < EffectPaths.Length; i++)
                EffectPackage.Add(package, EffectPaths[i], EffectPackage.Burst("Hint" + i, looping: true, level: false));
            more?.Invoke(package);
        });
        _lua.OpenBaseLibraries();
        _lua.Start();
        _lua.DoString("""
            log = {}
            function unit()
              local t = {}
              for _, name in ipairs({ "OnDragEnter", "OnDragLeave", "OnDragGet", "OnDragPut", "OnDragClick" }) do
                t[name] = function(self, id) log[#log + 1] = name .. " " .. id end
              end
              return t
            end
            """);
        DragTestRig.StartCameras(Templates);
        Camera camera = CameraManager.GetMainCamera()!;
        camera.Transform.Position = new Vector3(0, 20, 0);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        EngineInput.Source = Input;
        Point(Vector3.Zero);
    }

    public EffectPackage Effects { get; }

    public ResourceTestScope Scope => Effects.Scope;

    public FakeTemplates Templates { get; } = new();

    public ScriptedInput Input { get; } = new();

    public DragCenter Center { get; } = new();

    /// <summary>A new script table that logs its events.</summary>
    public LuaTable Unit() => (LuaTable)_lua.DoString("return unit()")[0]!;

    /// <summary>The events logged so far, then forgotten.</summary>
    public string[] TakeLog() => DragTestRig.TakeLog(_lua);

    public LuaTable Array(params int[] values) => (LuaTable)_lua.DoString("return {" + string.Join(",", values) + "}")[0]!;

    /// <summary>Moves the pointer over a world point and lets the input arrive.</summary>
    public Vector2 Point(Vector3 world)
    {
        Vector3 s = CameraManager.GetMainCamera()!.WorldToScreenPoint(world);
        var at = new Vector2(s.X, s.Y);
        Input.MoveMouse(at);
        Scope.RunFrame();
        return at;
    }

    /// <summary>Readies the board under a centre object at the origin.</summary>
    public DragPlane Ready()
    {
        var centre = SceneObject.Find("BoardCentre") ?? new SceneObject("BoardCentre");
        return Center.Ready(centre, "board.prefab")!;
    }

    public void Dispose()
    {
        Center.Reset();
        _lua.Dispose();
        Effects.Dispose();
    }

    private static string BoardJson()
    {
        var cells = new List<string>();
        foreach ((int id, Vector3 at) in Cells)
        {
            cells.Add("{\"name\": \"Cell" + id + "\", \"layer\": \"DragField\", \"position\": [" + at.X + ", 0, " + at.Z + "], \"components\": ["
                + "{\"type\": \"DragGrid\", \"fields\": {\"GridInfo\": " + id + ", \"Locked\": " + (id == 4 ? "true" : "false") + ", \"PutPos\": [0, 0.5, 0]}},"
                + "{\"type\": \"BoxCollider\", \"fields\": {\"size\": [1.8, 0.1, 1.8]}},"
                + "{\"type\": \"MeshRenderer\", \"fields\": {}}]}");
        }
        return "{\"name\": \"Board\", \"components\": [{\"type\": \"DragPlane\", \"fields\": {}}], \"children\": [" + string.Join(",", cells) + "]}";
    }
}
