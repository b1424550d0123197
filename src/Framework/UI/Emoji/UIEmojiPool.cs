using System.Globalization;
using System.Numerics;
using Framework.Resource.Loaders;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The shared pool of emoji decorations: items per kind (animated faces per face name), parked under the root
/// "UIRootEmoji" far off screen between uses. Templates come synchronously from the UI factory's template
/// source, and the pool keeps each template loader until <see cref="Clear"/>. Main thread only.
/// </summary>
public sealed class UIEmojiPool
{
    public const string PATH_ICON_PREFAB = "UI/Emoji/EmojiIcon.prefab";
    public const string PATH_FACE_PREFAB = "UI/Emoji/Face/{0}.prefab";
    public const string PATH_BUTTON_PREFAB = "UI/Emoji/EmojiButton.prefab";
    public const string PATH_LINK_PREFAB = "UI/Emoji/EmojiLink.prefab";

    private readonly IUITemplateSource _templates;
    private readonly Dictionary<EmojiType, Transform> rootMap = new();
    private readonly Dictionary<EmojiType, Stack<UIEmojiItem>> poolNormal = new();
    private readonly Dictionary<string, Stack<UIEmojiItem>> poolAni = new(StringComparer.Ordinal);
    private readonly List<BaseLoader> loaders = new();
    private SceneObject? goRoot;

    internal UIEmojiPool(IUITemplateSource templates)
    {
        _templates = templates;
        poolNormal[EmojiType.Icon] = new Stack<UIEmojiItem>();
        poolNormal[EmojiType.Button] = new Stack<UIEmojiItem>();
        poolNormal[EmojiType.Link] = new Stack<UIEmojiItem>();
    }

    /// <summary>Parked items of every kind.</summary>
    public int ParkedCount => CountItems(poolNormal.Values) + CountItems(poolAni.Values);

    /// <summary>Template loaders held.</summary>
    public int LoaderCount => loaders.Count;

    /// <summary>The template source, for the texts' atlas loads.</summary>
    internal IUITemplateSource Templates => _templates;

    /// <summary>
    /// A decoration for <paramref name="data"/> (a parked one, else a clone of its kind's template) under the
    /// text, reset to scale 1, no rotation, pivot and anchors at the text's lower-left corner; null when the
    /// template cannot be loaded.
    /// </summary>
    public UIEmojiItem? GetFromPool(UIEmojiText txt, UIEmojiData data)
    {
        UIEmojiItem? item = null;
        while (item is null && GetStack(data.Type, data.Style).TryPop(out var parked))
        {
            if (EngineObject.IsAlive(parked.Go))
                item = parked;
        }
        if (item is not null)
        {
            if (item.Etype == EmojiType.Ani)
                item.Go.SetActive(true);
        }
        else
        {
            string path = data.Type switch
            {
                EmojiType.Icon => PATH_ICON_PREFAB,
                EmojiType.Ani => string.Format(CultureInfo.InvariantCulture, PATH_FACE_PREFAB, data.Style),
                EmojiType.Button => PATH_BUTTON_PREFAB,
                _ => PATH_LINK_PREFAB,
            };
            BaseLoader? loader = _templates.Load(path);
            if (loader is not null)
                loaders.Add(loader);
            SceneObject? go = _templates.Instantiate(loader, path);
            if (go is null)
            {
                EngineLog.Error($"UI: emoji decoration template '{path}' could not be made; the tag shows nothing");
                return null;
            }
            item = new UIEmojiItem(go, data.Type, data.Style);
        }
        var rt = item.RectTrans;
        rt.SetParent(txt.RectTransform, false);
        if (item.Image is not null)
            item.Image.Enabled = true;
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
        rt.Pivot = Vector2.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        return item;
    }

    /// <summary>Parks an item under its kind's parking object (animated faces inactive).</summary>
    public void GiveToPool(UIEmojiItem item)
    {
        if (!EngineObject.IsAlive(item.Go))
            return;
        Transform parent = GetParking(item.Etype);
        item.RectTrans.SetParent(parent, false);
        item.RectTrans.AnchoredPosition = Vector2.Zero;
        var p = item.RectTrans.LocalPosition;
        item.RectTrans.LocalPosition = new Vector3(p.X, p.Y, 0f);
        if (item.Etype == EmojiType.Ani)
            item.Go.SetActive(false);
        GetStack(item.Etype, item.EmojiKey).Push(item);
    }

    /// <summary>Parks every item of <paramref name="stack"/>, emptying it.</summary>
    public void GiveStackToPool(Stack<UIEmojiItem> stack)
    {
        while (stack.TryPop(out var item))
            GiveToPool(item);
    }

    /// <summary>Gives every template loader back and destroys every parked item.</summary>
    public void Clear()
    {
        foreach (var loader in loaders)
            _templates.Release(loader, false);
        loaders.Clear();
        foreach (var s in poolNormal.Values)
            DestroyAll(s);
        foreach (var s in poolAni.Values)
            DestroyAll(s);
        poolAni.Clear();
    }

    internal static int CountItems(IEnumerable<Stack<UIEmojiItem>> stacks)
    {
        int n = 0;
        foreach (var s in stacks)
            n += s.Count;
        return n;
    }

    private static void DestroyAll(Stack<UIEmojiItem> stack)
    {
        while (stack.TryPop(out var item))
        {
            if (EngineObject.IsAlive(item.Go))
                SceneObject.Destroy(item.Go);
        }
    }

    private Stack<UIEmojiItem> GetStack(EmojiType type, string key)
    {
        if (type != EmojiType.Ani)
            return poolNormal[type];
        if (!poolAni.TryGetValue(key, out var s))
            poolAni[key] = s = new Stack<UIEmojiItem>();
        return s;
    }

    private Transform GetParking(EmojiType type)
    {
        if (goRoot is null || !EngineObject.IsAlive(goRoot))
            CreateRoot();
        return rootMap.TryGetValue(type, out var t) && EngineObject.IsAlive(t) ? t : goRoot!.Transform;
    }

    private void CreateRoot()
    {
        rootMap.Clear();
        goRoot = new SceneObject("UIRootEmoji");
        SceneManager.DontDestroyOnLoad(goRoot);
        goRoot.Transform.Position = new Vector3(10000f, 10000f, 0f);
        Park(EmojiType.Ani, "Emoji");
        Park(EmojiType.Button, "Button");
        Park(EmojiType.Link, "DummyImage");
        Park(EmojiType.Icon, "Image");
    }

    private void Park(EmojiType type, string name)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(goRoot!.Transform, false);
        rootMap[type] = rt;
    }
}
