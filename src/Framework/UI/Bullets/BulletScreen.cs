using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.UI;

/// <summary>
/// A layer of bullet comments that scroll from the right edge to the left in fixed rows. Each row has its own
/// crossing time; a comment takes a random free row, a faster comment waits behind a slower one on its row so
/// it never overtakes it, comments wait in a ring of <see cref="TextQueueCapacity"/> while no row is free, and
/// up to ten comment objects are reused. Comment texts are emoji texts. All timing is unscaled, so comments
/// keep moving while the game is paused. Main thread only; the movement runs in the late-frame callback.
/// </summary>
[LuaBind]
public sealed class BulletScreen : Component
{
    public const float BULLET_MIN_GAP = 15f;
    public const float BULLET_MAX_GAP = 40f;

    /// <summary>Base crossing time, seconds.</summary>
    public float DefaultDuartion = 15f;
    /// <summary>Spread of the per-row crossing time.</summary>
    public float SpeedRandomRatio = 0.2f;
    /// <summary>Capacity of the waiting ring.</summary>
    public int TextQueueCapacity = 100;
    /// <summary>Share of the design height the rows occupy.</summary>
    public float HeightScale = 0.9f;
    /// <summary>Template of one comment: an emoji text with a child "TextLargeEmoji".</summary>
    public SceneObject? BulletPrefab;
    /// <summary>Rows made at wake.</summary>
    public int defaultRowCount = 12;

    [NonCloned] private float[] RowSpeeds = [];
    [NonCloned] private RowInfo[] RowInfos = [];
    [NonCloned] private readonly Dictionary<int, bool> typeShowRecord = new();
    [NonCloned] private BulletsCache? bCache;
    [NonCloned] private CircularStringQueue? textQueue;
    [NonCloned] private readonly List<Bullet> showingBullets = new();
    // Comments whose start waits behind another's; each starts at its own time, whatever became of the one ahead.
    [NonCloned] private readonly List<Bullet> waitingBullets = new();
    [NonCloned] private bool _woken;

    /// <summary>Rows in use.</summary>
    public int TotalRowCount { get; private set; } = 12;

    /// <summary>Free rows among those in use.</summary>
    public int AvaliableRawNum { get; private set; } = 12;

    /// <summary>Where the row and gap draws come from (tests seed it).</summary>
    [LuaIgnore]
    public Random Random { get; set; } = new();

    /// <summary>The rows made at wake.</summary>
    [LuaIgnore]
    public IReadOnlyList<RowInfo> Rows => RowInfos;

    /// <summary>Crossing time of each row, seconds.</summary>
    [LuaIgnore]
    public IReadOnlyList<float> Speeds => RowSpeeds;

    /// <summary>Comments moving now, in start order.</summary>
    [LuaIgnore]
    public IReadOnlyList<Bullet> ShowingBullets => showingBullets;

    /// <summary>Comments placed on a row that wait for their start.</summary>
    [LuaIgnore]
    public IReadOnlyList<Bullet> WaitingBullets => waitingBullets;

    /// <summary>Comments waiting for a free row.</summary>
    [LuaIgnore]
    public CircularStringQueue Queue => textQueue ??= new CircularStringQueue(TextQueueCapacity, true);

    /// <summary>Idle comment objects.</summary>
    [LuaIgnore]
    public int CachedCount => bCache?.Count ?? 0;

    private static float W => UIUtils.GetCurDesignWidth();

    private static float H => UIUtils.GetCurDesignHeight();

    protected override void OnStart() => Wake();

    protected override void OnDisable()
    {
        if (_woken)
            ClearAll();
    }

    /// <summary>Makes the rows, speeds, cache and queue; runs once, at the first start (or first use).</summary>
    private void Wake()
    {
        if (_woken)
            return;
        _woken = true;
        TotalRowCount = AvaliableRawNum = Math.Max(0, defaultRowCount);
        RowSpeeds = new float[TotalRowCount];
        RowInfos = new RowInfo[TotalRowCount];
        bCache = new BulletsCache(BulletPrefab);
        textQueue = new CircularStringQueue(TextQueueCapacity, true);
        float h = H;
        for (int i = 0; i < TotalRowCount; i++)
        {
            RowInfos[i] = new RowInfo(this, i, GetRowY(h, HeightScale, TotalRowCount, i));
            float r = (float)(Random.NextDouble() * 2.0 - 1.0) * SpeedRandomRatio;
            RowSpeeds[i] = DefaultDuartion + r * DefaultDuartion;
        }
    }

    /// <summary>
    /// Local y of row <paramref name="row"/> of <paramref name="rows"/> over a design height <paramref name="h"/>:
    /// the top margin and the step, each truncated towards zero, in single precision.
    /// </summary>
    [LuaIgnore]
    public static float GetRowY(float h, float heightScale, int rows, int row)
    {
        int top = (int)(-(1f - heightScale) * h / 2f);
        int step = rows > 0 ? (int)(-heightScale * h / rows) : 0;
        return top + row * step;
    }

    /// <summary>Shows a comment on a random free row, or queues it while none is free; an empty content is ignored.</summary>
    public void AddBullet(string? name, string? content, int type, bool isLargeEmoji)
    {
        if (string.IsNullOrEmpty(content))
            return;
        Wake();
        typeShowRecord[type] = true;
        var pair = new StringTypePair(name, content, type, isLargeEmoji);
        if (AvaliableRawNum > 0 && IsActiveAndEnabled)
        {
            int row = PickRow();
            if (row >= 0)
                ShowOnRow(pair, row);
            return;
        }
        Queue.Enqueue(pair);
    }

    /// <summary>Hides the comments of <paramref name="type"/> on screen (they keep moving) and drops its queued ones.</summary>
    public void ClearByType(int type)
    {
        if (typeShowRecord.ContainsKey(type))
            typeShowRecord[type] = false;
        foreach (var b in showingBullets)
        {
            if (b.type == type)
                b.SetVisible(false);
        }
        foreach (var b in waitingBullets)
        {
            if (b.type == type)
                b.SetVisible(false);
        }
        Queue.RemoveType(type);
    }

    /// <summary>
    /// Uses ceil(rows made × <paramref name="heightScale"/>) rows from the top (the scale is kept to 0 … 1) and hides
    /// the comments on rows no longer in use. Row places and crossing times stay.
    /// </summary>
    public void ChangeHeightRange(float heightScale)
    {
        Wake();
        float s = float.IsNaN(heightScale) ? 1f : Math.Clamp(heightScale, 0f, 1f);
        HeightScale = s;
        int n = Math.Min(defaultRowCount, (int)MathF.Ceiling(defaultRowCount * s));
        for (int i = n; i < TotalRowCount; i++)
            RowInfos[i].preBullet?.SetVisible(false);
        TotalRowCount = n;
        foreach (var b in showingBullets)
        {
            if (b.rowInfo is { } r && r.row >= n)
                b.SetVisible(false);
        }
        foreach (var b in waitingBullets)
        {
            if (b.rowInfo is { } r && r.row >= n)
                b.SetVisible(false);
        }
        RecountFreeRows();
    }

    /// <summary>Removes every comment: cached, moving, waiting and queued; every row is free again.</summary>
    public void ClearAll()
    {
        bCache?.Clear();
        textQueue?.Clear();
        showingBullets.Clear();
        waitingBullets.Clear();
        foreach (var r in RowInfos)
        {
            r.preBullet = null;
            r.SetFree();
        }
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            SceneObject.Destroy(t.GetChild(i).SceneObject);
        RecountFreeRows();
    }

    protected override void OnLateUpdate()
    {
        float now = Time.UnscaledTime, dt = Time.UnscaledDeltaTime, w = W;
        for (int i = 0; i < waitingBullets.Count; i++)
        {
            var b = waitingBullets[i];
            if (b.nextShowTime > now)
                continue;
            waitingBullets.RemoveAt(i--);
            Start(b);
        }
        for (int i = 0; i < showingBullets.Count; i++)
        {
            var b = showingBullets[i];
            if (!b.IsShowing)
                continue;
            b.X -= dt * b.speed;
            if (b.trriger && b.X + b.Width + b.bulletGap < w)
            {
                b.trriger = false;
                b.rowInfo?.Release();
            }
            if (now >= b.hideTime)
            {
                showingBullets.RemoveAt(i--);
                ReturnToCache(b);
            }
        }
    }

    // The (k + 1)-th free row in use, k drawn from the free count; -1 when there are fewer.
    private int PickRow()
    {
        if (AvaliableRawNum <= 0)
            return -1;
        int k = Random.Next(AvaliableRawNum);
        for (int i = 0; i < TotalRowCount; i++)
        {
            if (!RowInfos[i].Available)
                continue;
            if (k-- == 0)
                return i;
        }
        return -1;
    }

    private void ShowOnRow(in StringTypePair pair, int row)
    {
        Bullet? b = GetBullet();
        if (b is null)
            return;
        b.bulletGap = BULLET_MIN_GAP + (float)Random.NextDouble() * (BULLET_MAX_GAP - BULLET_MIN_GAP);
        b.type = pair.type;
        if (pair.isLargeEmoji)
        {
            b.mEmojiText.text = pair.name;
            if (b.mEmojiLargeTxt is not null)
                b.mEmojiLargeTxt.text = pair.content ?? "";
        }
        else
        {
            b.mEmojiText.text = pair.name + pair.content;
            if (b.mEmojiLargeTxt is not null)
                b.mEmojiLargeTxt.text = "";
        }
        float d = RowSpeeds[row];
        float w = W;
        b.speed = (b.Width + w) / (d == 0f ? 1f : d);
        var info = RowInfos[row];
        b.Y = info.posY;
        b.rowInfo = info;
        info.Take();
        Chain(info, b);
        info.preBullet = b;
    }

    private void Chain(RowInfo row, Bullet b)
    {
        float now = Time.UnscaledTime, w = W;
        float T = b.speed > 0f ? (b.Width + w) / b.speed : 0f;
        var p = row.preBullet;
        if (p is null)
        {
            b.hideTime = now + T;
            b.nextShowTime = now;
            Start(b);
            return;
        }
        float wait = 0f;
        if (b.speed > p.speed && p.speed > 0f)
            wait = MathF.Max(0f, (p.X + p.Width + BULLET_MIN_GAP) / p.speed - w / b.speed);
        b.hideTime = now + T + wait;
        b.nextShowTime = now + wait;
        p.nextShowTime = now + wait;
        if (wait <= 0f)
        {
            Start(b);
            return;
        }
        p.nextBullet = b;
        b.SetVisible(false);
        waitingBullets.Add(b);
    }

    // Starts moving; a comment of a hidden type moves unseen, so it still frees its row and leaves in time.
    private void Start(Bullet b)
    {
        b.IsShowing = true;
        bool shown = typeShowRecord.TryGetValue(b.type, out bool s) && s && (b.rowInfo is null || b.rowInfo.row < TotalRowCount);
        b.SetVisible(shown);
        showingBullets.Add(b);
    }

    private Bullet? GetBullet()
    {
        if (bCache?.Take() is { } cached && EngineObject.IsAlive(cached.mEmojiText))
        {
            cached.SetVisible(true);
            return cached;
        }
        if (BulletPrefab is null)
            return null;
        var go = SceneObject.Instantiate(BulletPrefab, Transform, worldPositionStays: false);
        var main = go.GetComponent<UIEmojiText>();
        if (main is null)
        {
            SceneObject.Destroy(go);
            Gorsel.Engine.Core.EngineLog.Error($"UI: bullet comment template '{BulletPrefab.Name}' has no UIEmojiText; the comment is dropped");
            return null;
        }
        var largeT = go.Transform.Find("TextLargeEmoji");
        var b = new Bullet(main, largeT?.SceneObject.GetComponent<UIEmojiText>());
        b.X = W;
        return b;
    }

    private void ReturnToCache(Bullet b)
    {
        b.IsShowing = false;
        b.nextBullet = null;
        waitingBullets.Remove(b);
        if (b.rowInfo is { } row && row.preBullet == b)
        {
            row.preBullet = null;
            if (b.trriger)
                row.Release();
        }
        b.rowInfo = null;
        if (bCache is null || bCache.IsFull || !EngineObject.IsAlive(b.mEmojiText))
        {
            if (EngineObject.IsAlive(b.mEmojiText))
                SceneObject.Destroy(b.mEmojiText.SceneObject);
            return;
        }
        b.SetVisible(false);
        b.trriger = true;
        b.X = W;
        bCache.Add(b);
    }

    // Free rows are counted from the rows in use, so rows out of use that free up never drift the count.
    private void RecountFreeRows()
    {
        int n = 0;
        for (int i = 0; i < TotalRowCount && i < RowInfos.Length; i++)
        {
            if (RowInfos[i].Available)
                n++;
        }
        AvaliableRawNum = n;
    }

    private void OfferRow()
    {
        if (textQueue is null || textQueue.Count == 0)
            return;
        var pair = textQueue.Dequeue();
        if (!pair.HasContent || AvaliableRawNum <= 0)
            return;
        int row = PickRow();
        if (row >= 0)
            ShowOnRow(pair, row);
    }

    /// <summary>One row of the layer.</summary>
    public sealed class RowInfo
    {
        internal RowInfo(BulletScreen bs, int row, float posY)
        {
            this.bs = bs;
            this.row = row;
            this.posY = posY;
        }

        public BulletScreen bs { get; }
        public int row { get; }
        public float posY { get; }
        /// <summary>The latest comment placed on the row; null when the row is idle.</summary>
        public Bullet? preBullet { get; internal set; }
        public bool Available { get; private set; } = true;

        internal void Take()
        {
            Available = false;
            bs.RecountFreeRows();
        }

        internal void SetFree() => Available = true;

        // Frees the row and offers it to the queue.
        internal void Release()
        {
            if (Available)
                return;
            Available = true;
            bs.RecountFreeRows();
            if (row < bs.TotalRowCount)
                bs.OfferRow();
        }
    }
}
