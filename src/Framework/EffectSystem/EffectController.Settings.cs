using System.Numerics;
using Brisle;
using Framework.Settings;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.EffectSystem;

public sealed partial class EffectController
{
    /// <summary>
    /// The template settings <see cref="SetParam"/> may write, each through its typed, range-checked property.
    /// The handle, the on flag and the root node are not in it: they belong to the factory and the controller.
    /// </summary>
    private static readonly Dictionary<string, Action<EffectController, object?>> s_params = new(StringComparer.Ordinal)
    {
        [nameof(PlayDelay)] = static (c, v) => c.PlayDelay = ToFloat(v, nameof(PlayDelay)),
        [nameof(SkipMirror)] = static (c, v) => c.SkipMirror = ToBool(v, nameof(SkipMirror)),
        [nameof(MountPos)] = static (c, v) => c.MountPos = ToText(v, nameof(MountPos)),
        [nameof(MountOffest)] = static (c, v) => c.MountOffest = ToVector3(v, nameof(MountOffest)),
        [nameof(MountRotate)] = static (c, v) => c.MountRotate = ToVector3(v, nameof(MountRotate)),
        [nameof(MountType)] = static (c, v) => c.MountType = (MOUNTTYPE)ToInt(v, nameof(MountType)),
        [nameof(LifeTime)] = static (c, v) => c.LifeTime = ToFloat(v, nameof(LifeTime)),
        [nameof(DelayTurnOff)] = static (c, v) => c.DelayTurnOff = ToFloat(v, nameof(DelayTurnOff)),
        [nameof(RenderQueue)] = static (c, v) => c.RenderQueue = ToInt(v, nameof(RenderQueue)),
        [nameof(AutoPlayInScene)] = static (c, v) => c.AutoPlayInScene = ToBool(v, nameof(AutoPlayInScene)),
        [nameof(RandomFlyCurve)] = static (c, v) => c.RandomFlyCurve = ToBool(v, nameof(RandomFlyCurve)),
        [nameof(XEase)] = static (c, v) => c.XEase = ToInt(v, nameof(XEase)),
        [nameof(YRange)] = static (c, v) => c.YRange = ToVector2(v, nameof(YRange)),
        [nameof(EffectPath)] = static (c, v) => c.EffectPath = ToText(v, nameof(EffectPath)),
        [nameof(Length)] = static (c, v) => c.Length = ToFloat(v, nameof(Length)),
        [nameof(LoopTimes)] = static (c, v) => c.LoopTimes = ToFloat(v, nameof(LoopTimes)),
        [nameof(LogicTag)] = static (c, v) => c.LogicTag = ToInt(v, nameof(LogicTag)),
        [nameof(DespawnWhenEnd)] = static (c, v) => c.DespawnWhenEnd = ToBool(v, nameof(DespawnWhenEnd)),
        [nameof(QualityLevel)] = static (c, v) => c.QualityLevel = ToInt(v, nameof(QualityLevel)),
        [nameof(ForceQualityLevel)] = static (c, v) => c.ForceQualityLevel = ToInt(v, nameof(ForceQualityLevel)),
        [nameof(PrefabLayer)] = static (c, v) => c.PrefabLayer = ToInt(v, nameof(PrefabLayer)),
        [nameof(PlayMode)] = static (c, v) => c.PlayMode = ToInt(v, nameof(PlayMode)),
    };

    /// <summary>The keys <see cref="SetParam"/> accepts, in no fixed order.</summary>
    [Brisle.Binding.LuaIgnore]
    public static IEnumerable<string> ParamKeys => s_params.Keys;

    /// <summary>
    /// Sets the template setting named <paramref name="key"/> to <paramref name="value"/> (a number, bool, text
    /// or vector as the setting needs; out-of-range values throw). Any other key, the handle and the on flag
    /// among them, changes nothing. A script table or function given as the value is released.
    /// </summary>
    public void SetParam(string? key, object? value)
    {
        try
        {
            if (key is not null && s_params.TryGetValue(key, out Action<EffectController, object?>? set))
                set(this, value);
        }
        finally
        {
            if (value is LuaReference reference)
                reference.Dispose();
        }
    }

    /// <summary>Moves the effect to layer <paramref name="layerId"/> (values outside 0..31 are ignored); see the class summary.</summary>
    public void SetLayer(int layerId)
    {
        if ((uint)layerId >= Layers.Count)
            return;
        EnsureInit();
        SceneObject.Layer = layerId;
        bool toEffect = layerId == effectLayer || (distortionFXLayer >= 0 && layerId == distortionFXLayer);
        ApplyLayer(Transform, layerId, toEffect);
    }

    /// <summary>Moves the effect to the layer of that name; an unknown name changes nothing.</summary>
    public void SetLayer(string? layer)
    {
        if (!string.IsNullOrEmpty(layer))
            SetLayer(Layers.NameToLayer(layer));
    }

    /// <summary>The root's layer.</summary>
    public int GetLayer() => SceneObject.Layer;

    /// <summary>Hides the effect on the "PlayerHide" layer, or shows it again on the layer it had before the first hide.</summary>
    public void SetHide(bool isHide)
    {
        if (isHide)
        {
            if (hideOriLayer == -1)
                hideOriLayer = SceneObject.Layer;
            SetLayer("PlayerHide");
        }
        else if (hideOriLayer != -1)
        {
            SetLayer(hideOriLayer);
            hideOriLayer = -1;
        }
    }

    /// <summary>Adds <paramref name="order"/> to the sorting order of every renderer of the root node, replacing the offset set before.</summary>
    public void SetSortingOrder(int order)
    {
        EnsureInit();
        List<Renderer> renderers = _root!.ChildMeshList;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is { IsDestroyed: false } r)
                r.SortingOrder = r.SortingOrder + order - exSortingOrder;
        }
        exSortingOrder = order;
    }

    /// <summary>Removes the sorting offset.</summary>
    public void ResetSortingOrder()
    {
        if (exSortingOrder != 0)
            SetSortingOrder(0);
    }

    /// <summary>Forces <see cref="RenderQueue"/> on the renderers' own materials unless it is 3000.</summary>
    public void SetRenderQueue()
    {
        if (RenderQueue == DefaultRenderQueue || _root is null)
            return;
        List<Renderer> renderers = _root.ChildMeshList;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is { IsDestroyed: false } r && r.Material is { } m)
                m.RenderQueueOverride = RenderQueue;
        }
    }

    /// <summary>Clips the effect to the UI mask layer: adds a <see cref="UIEffectMask"/> when the object has none, sets its layer and applies it.</summary>
    public void AddUIEffectMask(EMaskLayer maskLayer)
    {
        if (!Enum.IsDefined(maskLayer))
            throw new ArgumentOutOfRangeException(nameof(maskLayer), maskLayer, "EFFECT: no such mask layer.");
        if (uiEffectMaskComponent is null && GetComponent<UIEffectMask>() is null)
            uiEffectMaskComponent = SceneObject.AddComponent<UIEffectMask>();
        if (uiEffectMaskComponent is { IsDestroyed: false } mask)
        {
            mask.MaskLayer = maskLayer;
            mask.Enabled = true;
            mask.Apply();
        }
    }

    /// <summary>Switches off the mask this controller added.</summary>
    public void ClearUIEffectMask()
    {
        if (uiEffectMaskComponent is { IsDestroyed: false } mask)
            mask.Enabled = false;
    }

    /// <summary>Multiplies the local scale and makes the active particle systems follow the hierarchy's scale.</summary>
    public void ScaleTheEffect(float scaleX, float scaleY, float scaleZ)
    {
        Vector3 by = CheckFinite(new Vector3(scaleX, scaleY, scaleZ), "scale");
        Transform.LocalScale *= by;
        s_particles.Clear();
        SceneObject.GetComponentsInChildren(false, s_particles);
        for (int i = 0; i < s_particles.Count; i++)
            s_particles[i].ScalingMode = ParticleScalingMode.Hierarchy;
        s_particles.Clear();
        isScaled = true;
    }

    /// <summary>Sets the local scale back to 1 after <see cref="ScaleTheEffect"/>.</summary>
    public void RestScale()
    {
        if (!isScaled)
            return;
        Transform.LocalScale = Vector3.One;
        isScaled = false;
    }

    /// <summary>Forces a quality level (0..5) for this effect's next turn-on.</summary>
    public void SetForceQualityLevel(int forceLevel)
    {
        QualityLevel = forceLevel;
        ForceQualityLevel = forceLevel;
    }

    /// <summary>Drops the forced level; the game's level applies at the next turn-on.</summary>
    public void ClearForceQualityLevel()
    {
        _forceQualityLevel = -1;
        _qualityLevel = Math.Clamp(GameQualitySettings.QualityLevel, 0, GameQualitySettings.QualityAwesome);
    }

    /// <summary>Sets preset <paramref name="index"/> on every particle colour changer of the effect; -1 restores their colours.</summary>
    public void SetParticleColor(int index)
    {
        if (colorChangeList is null)
        {
            colorChangeList = [];
            SceneObject.GetComponentsInChildren(true, colorChangeList);
        }
        for (int i = 0; i < colorChangeList.Count; i++)
        {
            if (colorChangeList[i] is not { IsDestroyed: false } c)
                continue;
            if (index == -1)
                c.ResetParticleColor();
            else
                c.SetParticleColor(index);
        }
    }

    /// <summary>Restores the start colours of the gathered colour changers.</summary>
    public void ResetParticleColor()
    {
        if (colorChangeList is null)
            return;
        for (int i = 0; i < colorChangeList.Count; i++)
        {
            if (colorChangeList[i] is { IsDestroyed: false } c)
                c.ResetParticleColor();
        }
    }

    /// <summary>Stores whether the effect casts a custom shadow and, while on, registers or unregisters it at once.</summary>
    public void SetCustomShadow(bool useShadow)
    {
        useCustomShadow = useShadow;
        if (TurnOnFlag)
            RegisterShadow(useShadow);
    }

    private static readonly List<ParticleSystem> s_particles = [];

    // The effect's object casts into the shadow map with its layer drawn there, until the release takes it back.
    private void RegisterShadow(bool on)
    {
        _shadowRegistered = on;
        Framework.Render.ShadowMapHelper.RegisterSceneObject(SceneObject, on, true);
    }

    [NonCloned] private bool _shadowRegistered;

    /// <summary>True while the effect is registered as a custom shadow caster.</summary>
    [Brisle.Binding.LuaIgnore]
    public bool IsShadowRegistered => _shadowRegistered;

    private void ApplyLayer(Transform root, int layer, bool toEffect)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            SceneObject obj = child.SceneObject;
            if (!obj.ActiveSelf)
                continue;
            int current = obj.Layer;
            bool onEffect = current == effectLayer || (distortionFXLayer >= 0 && current == distortionFXLayer);
            if (toEffect ? !onEffect : current == effectLayer)
                obj.Layer = layer;
            ApplyLayer(child, layer, toEffect);
        }
    }

    private static float ToFloat(object? v, string key) => v switch
    {
        double d => (float)d,
        float f => f,
        int i => i,
        _ => throw BadParam(key, "number", v),
    };

    private static int ToInt(object? v, string key) => v switch
    {
        double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        int i => i,
        _ => throw BadParam(key, "whole number", v),
    };

    private static bool ToBool(object? v, string key) => v is bool b ? b : throw BadParam(key, "boolean", v);

    private static string ToText(object? v, string key) => v is string s ? s : throw BadParam(key, "string", v);

    private static Vector3 ToVector3(object? v, string key) => v switch
    {
        Vector3 x => x,
        LuaTable t => new Vector3(ToFloat(t["x"], key), ToFloat(t["y"], key), ToFloat(t["z"], key)),
        _ => throw BadParam(key, "Vector3", v),
    };

    private static Vector2 ToVector2(object? v, string key) => v switch
    {
        Vector2 x => x,
        LuaTable t => new Vector2(ToFloat(t["x"], key), ToFloat(t["y"], key)),
        _ => throw BadParam(key, "Vector2", v),
    };

    private static ArgumentException BadParam(string key, string expected, object? got) =>
        new($"EFFECT: SetParam '{key}' needs a {expected}, got {(got is null ? "nil" : got.GetType().Name)}.", "value");
}
