using System.Globalization;
using System.Numerics;
using System.Text;
using Gorsel.Engine.Input;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Engine.UI;

/// <summary>
/// A development overlay in the top left corner, over everything: the frame time, the draws, state changes and
/// render-target switches of a frame, and the time of each render pass (<see cref="RenderStatistics"/>), averaged
/// over half a second of real time. <see cref="ToggleKey"/> shows and hides it. Its text is rebuilt twice a second,
/// which allocates: development builds only. Main thread.
/// </summary>
public sealed class RenderStatisticsOverlay : Component
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const Key ToggleKey = Key.F3;

    private const float Interval = 0.5f;

    private readonly Dictionary<string, double> _passes = new(StringComparer.Ordinal);
    private readonly StringBuilder _line = new();
    private SceneObject? _root;
    private Text? _text;
    private float _since;
    private int _frames;
    private long _draws, _states, _targets;

    /// <summary>The text shown (for tests).</summary>
    public string Shown => _text?.Value ?? "";

    protected internal override void OnStart()
    {
        _root = new SceneObject("RenderStatisticsOverlay");
        SceneManager.DontDestroyOnLoad(_root);
        var canvas = _root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue;
        var label = new SceneObject("Text");
        var rect = label.AddComponent<RectTransform>();
        rect.SetParent(_root.Transform, false);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        // Below the development build's own buttons in that corner.
        rect.AnchoredPosition = new Vector2(8f, -60f);
        rect.SizeDelta = new Vector2(420f, 360f);
        _text = label.AddComponent<Text>();
        _text.FontSize = 14;
        _text.Color = new Color(1f, 0.92f, 0.3f, 1f);
        _text.Alignment = TextAnchor.UpperLeft;
        _text.RaycastTarget = false;
        _since = Time.RealtimeSinceStartup;
    }

    protected internal override void OnUpdate()
    {
        if (_root == null || _text == null)
            return;
        if (Input.Input.GetKeyDown(ToggleKey))
            _root.SetActive(!_root.ActiveSelf);
        _frames++;
        _draws += RenderStatistics.DrawCalls;
        _states += RenderStatistics.StateChanges;
        _targets += RenderStatistics.TargetSwitches;
        for (int i = 0; i < RenderStatistics.PassCount; i++)
        {
            PassTime pass = RenderStatistics.GetPass(i);
            _passes[pass.Name] = _passes.GetValueOrDefault(pass.Name) + pass.Milliseconds;
        }
        float elapsed = Time.RealtimeSinceStartup - _since;
        if (elapsed < Interval)
            return;
        _text.Value = Describe(elapsed);
        _since = Time.RealtimeSinceStartup;
        _frames = 0;
        _draws = _states = _targets = 0;
        _passes.Clear();
    }

    protected internal override void OnDestroy()
    {
        if (_root != null)
            Destroy(_root);
    }

    private string Describe(float elapsed)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        int frames = Math.Max(1, _frames);
        _line.Clear();
        _line.Append(c, $"frame {elapsed * 1000f / frames:F1} ms ({frames / elapsed:F0} fps)\n");
        _line.Append(c, $"{_draws / frames} draws, {_states / frames} state changes, {_targets / frames} target switches\n");
        foreach (var (name, total) in _passes)
            _line.Append(c, $"{name}: {total / frames:F2} ms\n");
        return _line.ToString();
    }
}
