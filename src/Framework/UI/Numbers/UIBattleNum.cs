using System.Numerics;
using Brisle.Binding;
using Framework.CameraSystem;
using Framework.Entity;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// One pooled battle number: lays out its text and icons from the number type (lose, crit, add, state, kill,
/// equipment attribute) and the state information ("state|arrow|direction"), places itself over its owner with a
/// random offset, plays its start clip, waits, plays its end clip and gives itself back to the UI factory's pool.
/// Main thread only.
/// </summary>
[LuaBind]
public sealed class UIBattleNum : Component
{
    public const string AtlasFormat = "Atlas/BattleAtlas/BattleStateAtlas/{0}";
    public const string AtlasRed = "BattleStateRAtlas";
    public const string AtlasBlue = "BattleStateBAtlas";
    public const string AtlasGreen = "BattleStateGAtlas";
    public const string KillSprite = "100";

    public Font? fontLose, fontCrit, fontAdd, fontStateB, fontStateR;
    /// <summary>Offered by the templates for equipment numbers put on or taken off; equipment numbers use <see cref="fontAdd"/>.</summary>
    public Font? fontEquipWearAttr, fontEquipOffAttr;
    /// <summary>The template's kind label.</summary>
    public BATTLE_NUM_TYPE NumType;
    public Vector2 posLoseLeft, posLoseRight, posCritLeft, posCritRight, posAdd, posState;
    public float posSizeLose, posSizeCrit, posSizeAdd, posSizeState;
    public string aniLoseStartLeft = "", aniLoseEndLeft = "", aniLoseStartRight = "", aniLoseEndRight = "";
    public string aniCritStart1 = "", aniCritStart2 = "", aniCritStart3 = "", aniCritStart4 = "", aniCritStart5 = "", aniCritStart6 = "", aniCritEnd = "";
    public string aniAddStart = "", aniAddEnd = "";
    public string aniUpStateStart = "", aniUpStateEnd = "", aniDnStateStart = "", aniDnStateEnd = "";
    public string aniEquipAttrStart = "", aniEquipAttrEnd = "";
    public float timeWaitLose, timeWaitCrit, timeWaitAdd, timeWaitState, timeWaitEquipAttr;
    public Text? numText, numText1, numText2, numText3, numText4, numText5;
    public Image? numImage, numImage1, numImage2;

    [NonCloned] private int numType;
    [NonCloned] private SceneObject? entity;
    [NonCloned] private Vector2 randomCenter;
    [NonCloned] private float randomSize;
    [NonCloned] private UIAni? ani;
    [NonCloned] private bool _subscribed;
    [NonCloned] private string aniStart = "", aniEnd = "";
    [NonCloned] private float _waitUntil = -1f;
    [NonCloned] private float waitTime = 0.1f;
    [NonCloned] private bool isGive = true;

    /// <summary>Where the placement draws come from (tests seed it).</summary>
    [LuaIgnore]
    public Random Random { get; set; } = new();

    [LuaIgnore] public string AniStart => aniStart;
    [LuaIgnore] public string AniEnd => aniEnd;
    [LuaIgnore] public float WaitTime => waitTime;
    [LuaIgnore] public Vector2 RandomCenter => randomCenter;
    [LuaIgnore] public bool IsGiven => isGive;

    /// <summary>Lays the number out for <paramref name="owner"/> and places it; an integer value goes through the shared text cache.</summary>
    public void InitNum(TopNumAux? owner, int type, int value, string? info) =>
        InitNum(owner, type, IntegerToString.GetStringValue(value), info);

    /// <summary>Lays the number out for <paramref name="owner"/> and places it over the owner.</summary>
    public void InitNum(TopNumAux? owner, int type, string? value, string? info)
    {
        numType = type;
        isGive = false;
        value ??= "";
        string state = "", arrow = "";
        bool down = false;
        string[] f = (info ?? "").Split('|');
        if (f.Length >= 2)
        {
            state = f[0];
            arrow = f[1];
            down = f.Length >= 3 && f[2] == "2";
        }
        entity = owner is not null && EngineObject.IsAlive(owner) ? owner.SceneObject : null;
        if (type is >= 10 and <= 19 or >= 60 and <= 79)
            LayoutLose(type, value, state);
        else if (type is >= 20 and <= 29)
            LayoutCrit(type, value);
        else if (type is >= 30 and <= 39)
            LayoutAdd(value, state);
        else if (type is >= 80 and <= 89)
            LayoutEquip(value);
        else if (type is >= 40 and <= 59)
            LayoutState(type, value, state, arrow, down);
        Place(type);
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Plays the start clip (<paramref name="start"/>) or the end clip.</summary>
    public void PlayAni(bool start)
    {
        if (!start)
        {
            PlayEnd();
            return;
        }
        if (!_subscribed)
        {
            ani ??= SceneObject.GetComponent<UIAni>();
            ani?.onFinish.AddListener(OnComplete);
            _subscribed = true;
        }
        _waitUntil = -1f;
        if (aniStart.Length == 0 || ani is null)
            OnComplete(aniStart.Length == 0 ? "temp" : aniStart);
        else
            ani.StartAni(aniStart, true);
    }

    /// <summary>The clip player's finish event: after the start clip, waits and then plays the end clip; after the end clip, gives the number back.</summary>
    public void OnComplete(string? name)
    {
        if (isGive)
            return;
        if (name == aniEnd && aniEnd.Length > 0)
        {
            Clear();
            return;
        }
        _waitUntil = Time.TimeSinceStart + waitTime;
    }

    /// <summary>Gives the number back to its pool, once per use.</summary>
    public void Clear()
    {
        if (isGive)
            return;
        isGive = true;
        _waitUntil = -1f;
        entity = null;
        UIUtils.ReleaseImageSpriteLoader(numImage);
        UIUtils.ReleaseImageSpriteLoader(numImage1);
        UIUtils.ReleaseImageSpriteLoader(numImage2);
        if (UIFactory.HasInstance)
            UIFactory.Instance.GiveBattleNumber(numType, SceneObject);
    }

    protected override void OnUpdate()
    {
        if (_waitUntil < 0f || Time.TimeSinceStart < _waitUntil)
            return;
        _waitUntil = -1f;
        PlayEnd();
    }

    protected override void OnDisable() => Clear();

    private void PlayEnd()
    {
        if (aniEnd.Length == 0 || ani is null)
            Clear();
        else
            ani.StartAni(aniEnd, true);
    }

    private void LayoutLose(int type, string value, string state)
    {
        SetFont(numText, fontLose);
        if (state.Length == 0)
        {
            Show(numImage, false);
            SetText(numText, value);
        }
        else
        {
            SetSprite(numImage, AtlasRed, state);
            SetText(numText, "-" + value);
        }
        bool right = (type & 1) == 1;
        randomCenter = right ? posLoseRight : posLoseLeft;
        aniStart = right ? aniLoseStartRight : aniLoseStartLeft;
        aniEnd = right ? aniLoseEndRight : aniLoseEndLeft;
        randomSize = posSizeLose;
        waitTime = timeWaitLose;
    }

    private void LayoutCrit(int type, string value)
    {
        Text?[] texts = [numText, numText1, numText2, numText3, numText4, numText5];
        foreach (var t in texts)
            SetFont(t, fontCrit);
        int n = value.Length;
        if (n is >= 1 and <= 6)
        {
            for (int i = 0; i < n; i++)
                SetText(texts[i], value[n - 1 - i].ToString());
            aniStart = n switch { 1 => aniCritStart1, 2 => aniCritStart2, 3 => aniCritStart3, 4 => aniCritStart4, 5 => aniCritStart5, _ => aniCritStart6 };
        }
        aniEnd = aniCritEnd;
        randomCenter = type == 20 ? posCritLeft : posCritRight;
        randomSize = posSizeCrit;
        waitTime = timeWaitCrit;
    }

    private void LayoutAdd(string value, string state)
    {
        SetFont(numText, fontAdd);
        if (state.Length == 0)
        {
            Show(numImage, false);
            SetText(numText, value);
        }
        else
        {
            SetSprite(numImage, AtlasGreen, state);
            SetText(numText, "+" + value);
        }
        randomCenter = posAdd;
        randomSize = posSizeAdd;
        aniStart = aniAddStart;
        aniEnd = aniAddEnd;
        waitTime = timeWaitAdd;
    }

    private void LayoutEquip(string value)
    {
        SetFont(numText, fontAdd);
        SetText(numText, value);
        aniStart = aniEquipAttrStart;
        aniEnd = aniEquipAttrEnd;
        waitTime = timeWaitEquipAttr;
    }

    private void LayoutState(int type, string value, string state, string arrow, bool down)
    {
        bool blue = type % 10 == 1;
        string atlas = blue ? AtlasBlue : AtlasRed;
        if (state.Length == 0)
        {
            Show(numImage, false);
            Show(numImage1, false);
        }
        else
        {
            SetSprite(numImage, atlas, state);
            if (arrow.Length > 0)
                SetSprite(numImage1, atlas, arrow);
            else
                Show(numImage1, false);
        }
        if (type >= 50)
        {
            SetSprite(numImage2, atlas, KillSprite);
            SetFont(numText, blue ? fontStateB : fontStateR);
            SetText(numText, value == "0" || value.StartsWith('-') ? value : "+" + value);
        }
        aniStart = down ? aniDnStateStart : aniUpStateStart;
        aniEnd = down ? aniDnStateEnd : aniUpStateEnd;
        randomCenter = posState;
        randomSize = posSizeState;
        waitTime = timeWaitState;
    }

    // Over the owner: equipment numbers at its own place; others (from an entity's top root when it has one) through
    // the scene camera to the UI camera, unless the owner is a UI object or there is no scene camera, when its own
    // place is already a UI place.
    private void Place(int type)
    {
        Vector3 p = entity is not null && EngineObject.IsAlive(entity) ? entity.Transform.Position : Vector3.Zero;
        if (type is >= 80 and <= 89)
        {
            Transform.Position = p;
            return;
        }
        // Over an entity the number stands on the anchor above the head.
        if (entity?.GetComponent<Framework.Entity.EntityController>() is { TopRoot: { IsDestroyed: false } top })
            p = top.Position;
        bool uiOwner = entity?.GetComponent<RectTransform>() is not null;
        var cam = uiOwner ? null : CameraManager.GetCurCamera();
        var ui = UIFactory.HasInstance ? UIFactory.Instance.Camera2D : null;
        if (cam is not null && ui is not null)
            p = ui.ViewportToWorldPoint(cam.WorldToViewportPoint(p));
        float rx = (float)Random.NextDouble() * randomSize, ry = (float)Random.NextDouble() * randomSize;
        Transform.Position = new Vector3(p.X + randomCenter.X + rx - randomSize / 2f, p.Y + randomCenter.Y + ry - randomSize / 2f, p.Z);
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
    }

    private static void SetFont(Text? t, Font? font)
    {
        if (t is not null && font is not null)
            t.Font = font;
    }

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
            t.Value = value;
    }

    private static void Show(Image? img, bool visible)
    {
        if (img is not null)
            img.SceneObject.SetActive(visible);
    }

    private static void SetSprite(Image? img, string atlas, string sprite)
    {
        if (img is null)
            return;
        img.SceneObject.SetActive(true);
        UIUtils.SetImageSprite(img, string.Format(System.Globalization.CultureInfo.InvariantCulture, AtlasFormat, atlas), sprite, false);
    }
}
