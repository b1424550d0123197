using Brisle.Binding;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;

namespace Framework.Live;

/// <summary>
/// Fades the 2D characters below it with the canvas group of its object: when enabled it collects the characters
/// of the active players below it (their animators stop while collected), every frame sets each character's
/// opacity to the group's alpha, and when disabled gives them full opacity and their animators back. Characters
/// loaded later are collected at the next enable. Main thread only.
/// </summary>
[LuaBind]
public sealed class LiveAlphaModify : Component
{
    [NonCloned] private readonly List<SceneObject> playerPrefabs = new();
    [NonCloned] private readonly List<LiveRenderController> controllers = new();
    [NonCloned] private readonly List<LazyLivePlayer> _players = new();
    [NonCloned] private CanvasGroup? group;

    /// <summary>Characters collected at the last enable.</summary>
    [LuaIgnore]
    public int CollectedCount => controllers.Count;

    protected override void OnEnable()
    {
        group = SceneObject.GetComponent<CanvasGroup>();
        playerPrefabs.Clear();
        controllers.Clear();
        SceneObject.GetComponentsInChildren(false, _players);
        foreach (var p in _players)
        {
            if (p.GetLivePrefab() is not { } live)
                continue;
            playerPrefabs.Add(live);
            if (live.GetComponent<LiveRenderController>() is { } c)
                controllers.Add(c);
            if (live.GetComponent<Animator>() is { } a)
                a.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (group is null || controllers.Count == 0)
            return;
        float alpha = group.Alpha;
        foreach (var c in controllers)
        {
            if (EngineObject.IsAlive(c) && c.Opacity != alpha)
                c.Opacity = alpha;
        }
    }

    protected override void OnDisable()
    {
        foreach (var c in controllers)
        {
            if (EngineObject.IsAlive(c))
                c.Opacity = 1f;
        }
        foreach (var live in playerPrefabs)
        {
            if (EngineObject.IsAlive(live) && live.GetComponent<Animator>() is { } a)
                a.Enabled = true;
        }
        controllers.Clear();
        playerPrefabs.Clear();
    }
}
