using System.Numerics;
using Brisle;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

// Locks, the forbidden area, stage-level labels and the wall of a zone.
public sealed partial class RearHouseDragPanel
{
    /// <summary>
    /// Builds the zone's locks, forbidden area and stage-level labels from the script table: "size" (the lock background's
    /// scale), "lock" (entries with "pos" = (first cell, width, height) and "desc"; entries that are not tables are
    /// skipped but counted as levels) and optionally "stageLevel" ("levelPos" label positions, "forbidInfo" the forbidden
    /// area). A required key that is missing stops it, keeping what was built. Without a grid (no <see cref="SetGridCount"/>
    /// yet) it builds nothing. The table is released.
    /// </summary>
    public void InitCreation(LuaTable? table)
    {
        if (table == null)
            return;
        try
        {
            if (columns <= 0)
            {
                EngineLog.Warning($"{Area}: zone '{zoneName}': the grid has no columns yet (SetGridCount); no locks were made", this);
                return;
            }
            if (!TryVector(table, "size", out Vector4 quadSize) || table["lock"] is not LuaTable locks)
                return;
            using (locks)
            {
                if (LockRoot == null)
                    CreateRoots(quadSize);
                int n = locks.Length;
                for (int k = 1; k <= n; k++)
                {
                    if (locks[k] is not LuaTable entry)
                    {
                        DisposeValue(locks[k]);
                        continue;
                    }
                    using (entry)
                    {
                        if (!TryVector(entry, "pos", out Vector4 pos))
                            return;
                        string? desc = entry["desc"] as string;
                        SceneObject? go = Instantiate(LockModelPath);
                        go?.Transform.SetParent(LockRoot!.Transform, true);
                        lockList.Add(new LockData(k, go, (int)pos.X, (int)pos.Y, (int)pos.Z, desc));
                    }
                }
            }
            if (table["stageLevel"] is LuaTable stage)
            {
                using (stage)
                    CreateStage(stage);
            }
        }
        finally
        {
            table.Dispose();
        }
    }

    /// <summary>
    /// Unlocks up to level <paramref name="level"/>: the lock background's "_StencilVec" becomes <paramref name="stencil"/>,
    /// the locks of levels 1 to the level hide and the next lock shows as the next one. Level 0 or less only clears the
    /// stencil vector and marks the first lock as next.
    /// </summary>
    public void SetUnLockArea(int level, Vector4 stencil)
    {
        if (level > 0)
        {
            lockBgMaterial?.SetVector(StencilVec, stencil);
            for (int i = 0; i < lockList.Count && i < level; i++)
                lockList[i].Hide();
            if (level < lockList.Count)
                lockList[level].MarkNext();
            return;
        }
        if (lockBgMaterial == null)
            return;
        lockBgMaterial.SetVector(StencilVec, Vector4.Zero);
        if (lockList.Count > 0)
            lockList[0].MarkNext();
    }

    /// <summary>Shows the stage-level labels: label n gets "LV." and entry n's "level" in entry n's "color"; labels past the entries hide. The array is released.</summary>
    public void SetStageLevel(LuaTable? levels)
    {
        if (levels == null)
            return;
        using (levels)
        {
            StageRoot?.SetActive(true);
            int n = levels.Length;
            for (int i = 0; i < stageLevelList.Count; i++)
            {
                Text label = stageLevelList[i];
                if (label == null || label.IsDestroyed)
                    continue;
                if (i >= n || levels[i + 1] is not LuaTable entry)
                {
                    label.SceneObject.SetActive(false);
                    continue;
                }
                using (entry)
                {
                    label.SceneObject.SetActive(true);
                    object? value = entry["level"];
                    label.Value = "LV." + TextOf(value);
                    DisposeValue(value);
                    if (TryVector(entry, "color", out Vector4 c))
                        label.Color = new Color(c.X, c.Y, c.Z, c.W);
                }
            }
        }
    }

    /// <summary>Loads the wall texture <paramref name="path"/> + ".bmp" (once per path) and makes it the wall's main texture.</summary>
    public void SetWallTexture(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        string file = path + ".bmp";
        if (loaderDic.TryGetValue(file, out TextureLoader? existing) && !existing.IsDisposed)
        {
            existing.AddCallback(OnWallTexture);
            return;
        }
        loaderDic[file] = LoaderFactory.LoadTexture(file, LoaderMode.Sync, OnWallTexture);
    }

    /// <summary>The wall's texture scale: of the main texture when <paramref name="property"/> is empty, else of that property.</summary>
    public void SetWallTextureScale(string? property, float x, float y) =>
        backMaterial?.SetTextureScale(string.IsNullOrEmpty(property) ? MainTex : property, new Vector2(x, y));

    /// <summary>The wall's colour (the main colour when <paramref name="property"/> is empty), tweened over <paramref name="duration"/> seconds when above 0.</summary>
    public void SetWallTextureColor(string? property, Color color, float duration)
    {
        if (backMaterial is not { } material)
            return;
        string name = string.IsNullOrEmpty(property) ? ColorProperty : property;
        if (duration > 0f)
            Tweens.To(() => material.GetColor(name), c => material.SetColor(name, c), color, duration).SetTarget(material);
        else
            material.SetColor(name, color);
    }

    private void OnWallTexture(bool ok, BaseLoader loader)
    {
        if ((loader as TextureLoader)?.Asset is { } texture && backMaterial != null)
            backMaterial.SetTexture(MainTex, texture);
    }

    private void CreateRoots(Vector4 quadSize)
    {
        Transform? parent = Transform.Parent;
        lockRoot = new SceneObject("LockRoot");
        lockRoot.Transform.SetParent(parent, false);
        lockRoot.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        stageRoot = new SceneObject("StageRoot");
        stageRoot.Transform.SetParent(parent, false);
        stageRoot.Transform.LocalPosition = Vector3.Zero;
        if (Instantiate(LockQuadPath) is not { } quad)
            return;
        quad.Transform.LocalScale = new Vector3(quadSize.X, quadSize.Y, 1f);
        quad.Transform.SetParent(lockRoot.Transform, false);
        quad.Transform.LocalPosition = Vector3.Zero;
        lockBgMaterial = quad.GetComponent<MeshRenderer>()?.Material;
        lockBgMaterial?.SetFloat(AlphaRange, 0.8f);
    }

    private void CreateStage(LuaTable stage)
    {
        if (stage["levelPos"] is not LuaTable positions)
            return;
        using (positions)
        {
            int n = positions.Length;
            for (int i = 1; i <= n; i++)
            {
                if (positions[i] is not LuaTable p)
                    continue;
                Vector4 at;
                using (p)
                    at = new Vector4(Number(p, "x"), Number(p, "y"), Number(p, "z"), 0f);
                if (Instantiate(WorldTextPath) is not { } label)
                    continue;
                label.Transform.SetParent(StageRoot?.Transform, true);
                label.Transform.Position = new Vector3(at.X, at.Y, at.Z);
                if (label.Transform.Find("CommonText/Text")?.SceneObject.GetComponent<Text>() is { } text)
                    stageLevelList.Add(text);
            }
        }
        if (!TryVector(stage, "forbidInfo", out Vector4 forbid))
            return;
        if (Instantiate(LockQuadPath) is { } area && LockRoot is { } locks)
        {
            int i = (int)forbid.X;
            float w = forbid.Y, h = forbid.Z, g = gridSize;
            Vector2 rc = Grid2RowColumn(i);
            area.Transform.LocalScale = new Vector3(w * g, h * g, 1f);
            area.Transform.SetParent(locks.Transform, false);
            area.Transform.Position = new Vector3(leftUpPos.X - (w / 2f + rc.Y - 1f) * g, leftUpPos.Y - (h / 2f + rc.X - 1f) * g, locks.Transform.Position.Z);
            if (area.GetComponent<MeshRenderer>()?.Material is { } material)
            {
                material.SetFloat(AlphaRange, 0.8f);
                material.SetVector(StencilVec, Vector4.Zero);
            }
        }
        StageRoot?.SetActive(false);
    }

    /// <summary>A vector (x, y, z, w) or colour (r, g, b, a) table under <paramref name="key"/>; false when it is missing.</summary>
    internal static bool TryVector(LuaTable table, string key, out Vector4 value)
    {
        value = default;
        if (table[key] is not LuaTable v)
        {
            DisposeValue(table[key]);
            return false;
        }
        using (v)
        {
            bool colour = v["r"] != null;
            value = colour
                ? new Vector4(Number(v, "r"), Number(v, "g"), Number(v, "b"), v["a"] == null ? 1f : Number(v, "a"))
                : new Vector4(Number(v, "x"), Number(v, "y"), Number(v, "z"), Number(v, "w"));
        }
        return true;
    }

    private static float Number(LuaTable t, string key) => t[key] switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        _ => 0f,
    };

    private static string TextOf(object? value) => value switch
    {
        null => "",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? "",
    };

    private static void DisposeValue(object? value)
    {
        if (value is IDisposable owned)
            owned.Dispose();
    }
}
