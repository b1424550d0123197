using System.Numerics;
using Brisle;
using Framework.CameraSystem;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Bench.UI;

/// <summary>
/// Two fingers moving through the whole touch path: the pointer module, the screen-wide recogniser, a gesture
/// panel with script functions and a follow camera node orbiting a moving target. <see cref="Step"/> moves both
/// fingers a little and runs a frame. Used by the benchmark and the steady-frame allocation test alike.
/// </summary>
public sealed class TouchScene : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly LuaState _lua = new();
    private readonly Transform _target;
    private int _frame;

    public TouchScene(GameHost host)
    {
        Host = host;
        Input.Source = _input;
        _lua.OpenBaseLibraries();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var pad = new SceneObject("Pad");
        var rt = pad.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(600, 400);
        pad.AddComponent<Image>();
        var panel = pad.AddComponent<UIDragPinchPanel>();
        var count = (LuaFunction)_lua.DoString("n = 0 return function(v) n = n + 1 end")[0]!;
        panel.setDragFunc(count);
        panel.setPinchFunc((LuaFunction)_lua.DoString("return function(v) n = n + 1 end")[0]!);
        panel.setRotateFunc((LuaFunction)_lua.DoString("return function(v) n = n + 1 end")[0]!);
        panel.setDoubleMoveFunc((LuaFunction)_lua.DoString("return function(v) n = n + 1 end")[0]!);

        _target = new SceneObject("Hero").Transform;
        var rig = new SceneObject("Rig");
        var cc = rig.AddComponent<CameraController>();
        var ff = rig.AddComponent<FreeForm>();
        cc.SetTarget(_target);
        ff.RegEvent(1);
        ff.ChaseTargetBack = true;
        ff.startAutoChaseTarget();

        _input.PressFinger(1, new Vector2(500, 360)).PressFinger(2, new Vector2(780, 360));
        for (int i = 0; i < 30; i++)
            Step();
    }

    public GameHost Host { get; }

    /// <summary>Both fingers move (apart and together in turn), the target walks on its circle, one frame runs.</summary>
    public void Step()
    {
        _frame++;
        float wave = (_frame % 40) < 20 ? _frame % 20 : 20 - _frame % 20;
        _input.MoveFinger(1, new Vector2(500 - wave * 3, 360 + wave));
        _input.MoveFinger(2, new Vector2(780 + wave * 3, 360 + wave));
        float angle = _frame * 0.02f;
        _target.Position = new Vector3(MathF.Cos(angle) * 5f, 0f, MathF.Sin(angle) * 5f);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Input.Source = null;
        _lua.Dispose();
    }
}
