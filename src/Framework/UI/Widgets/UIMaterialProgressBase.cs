using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// A widget that shows progress through its image's material: the image keeps its full size and the
/// progress shader draws only the filled part. The variants name the shader; at creation the image gets
/// a material of its own made from it (unless it already draws with that shader), and the widget writes
/// "_Progress" and the sprite's "_UVRect" into it, and into its gray counterpart. The material made here is
/// destroyed with the widget. The base class names no shader and so changes nothing on its own.
/// Control type 26. Main thread.
/// </summary>
[LuaBind]
public class UIMaterialProgressBase : Component
{
    /// <summary>Keyword of the symmetric fill.</summary>
    [LuaIgnore]
    public const string SymmetryKeyword = "IS_SYMMETRY";

    private static readonly Vector4 defaultUV = new(0f, 0f, 1f, 1f);

    /// <summary>Fill amount, 0 empty to 1 full. Writing the field directly does not reach the material.</summary>
    public float Progress = 1f;

    /// <summary>After each material change, marks the image's material dirty so masks rebuild their copy.</summary>
    public bool NeedMaskable;

    /// <summary>Symmetric fill (keyword "IS_SYMMETRY").</summary>
    [LuaIgnore]
    public bool IsSymmetry;

    [NonCloned]
    private Image? relativeImage;
    [NonCloned]
    private Tween? durTweener;
    [NonCloned]
    private Material? ownedMaterial;
    [NonCloned]
    private Action<float>? _writeStep;

    /// <summary>The image whose material is driven, or null.</summary>
    [LuaIgnore]
    public Image? RelativeImage => relativeImage;

    /// <summary>The material this widget made for its image, or null.</summary>
    [LuaIgnore]
    public Material? OwnedMaterial => ownedMaterial;

    /// <summary>The running (or finished) timed progress tween, or null.</summary>
    [LuaIgnore]
    public Tween? DurationTween => durTweener;

    /// <summary>The current fill amount.</summary>
    public float GetProgress() => Progress;

    /// <summary>Stops a running progress tween (without completing it) and writes <paramref name="progress"/>.</summary>
    public void SetProgress(float progress)
    {
        KillTween();
        WriteProgress(progress);
    }

    /// <summary>Takes the displayed sprite's UV rectangle, then sets the progress.</summary>
    public void SetProgressWithUVUpdate(float progress)
    {
        UpdateImageUV();
        SetProgress(progress);
    }

    /// <summary>
    /// Writes the displayed sprite's outer UV rectangle as "_UVRect" (x, y, width, height), (0, 0, 1, 1)
    /// without a sprite, so the shader maps an atlas region onto the 0-1 range of the fill.
    /// </summary>
    public void UpdateImageUV()
    {
        if (relativeImage is null || !EngineObject.IsAlive(relativeImage))
            return;
        Vector4 uv = relativeImage.ActiveSprite is { } sprite ? Image.GeometryOf(sprite).OuterUv : defaultUV;
        var rect = new Vector4(uv.X, uv.Y, uv.Z - uv.X, uv.W - uv.Y);
        Material material = relativeImage.Material;
        material.SetVector("_UVRect", rect);
        UIUtils.GetGreySwitchMaterial(material)?.SetVector("_UVRect", rect);
        if (NeedMaskable)
            relativeImage.SetMaterialDirty();
    }

    /// <summary>
    /// Runs the progress linearly from <paramref name="start"/> (below 0: the current progress) to
    /// <paramref name="end"/> over <paramref name="duration"/> seconds of game time, replacing a running run.
    /// </summary>
    public void SetProgressDuration(float start, float end, float duration)
    {
        KillTween();
        float from = start < 0f ? Progress : start;
        float value = from;
        _writeStep ??= WriteProgress;
        Action<float> write = _writeStep;
        durTweener = Tweens.To(() => value, v => { value = v; write(v); }, end, duration)
            .From(from)
            .SetEase(Ease.Linear)
            .SetTarget(this);
    }

    /// <summary>Runs the progress from 0 to 1 over <paramref name="duration"/> seconds.</summary>
    public void StartZeroToOne(float duration) => SetProgressDuration(0f, 1f, duration);

    /// <summary>Runs the progress from 1 to 0 over <paramref name="duration"/> seconds.</summary>
    public void StartOneToZero(float duration) => SetProgressDuration(1f, 0f, duration);

    /// <summary>A value above 0 turns the symmetric fill on, anything else off.</summary>
    public void SetSymmetry(int value)
    {
        IsSymmetry = value > 0;
        UpdateProgressType();
    }

    /// <summary>The progress shader of the variant; none for the base class.</summary>
    [LuaIgnore]
    public virtual Shader? GetProgressShader() => null;

    /// <summary>Switches the fill keywords of the image's material to the flags.</summary>
    [LuaIgnore]
    public virtual void UpdateProgressType()
    {
        if (relativeImage is null || !EngineObject.IsAlive(relativeImage))
            return;
        SetKeyword(relativeImage.Material, SymmetryKeyword, IsSymmetry);
    }

    /// <summary>Enables or disables a keyword on a material and on its gray counterpart.</summary>
    protected static void SetKeyword(Material material, string keyword, bool on)
    {
        Toggle(material, keyword, on);
        if (UIUtils.GetGreySwitchMaterial(material) is { } gray)
            Toggle(gray, keyword, on);
    }

    protected override void OnCreate()
    {
        relativeImage = SceneObject.GetComponent<Image>();
        if (relativeImage is null)
            return;
        Shader? shader = GetProgressShader();
        if (shader is null)
            return;
        if (relativeImage.Material.Shader != shader)
        {
            ownedMaterial = new Material(shader) { Name = shader.Name + " (" + SceneObject.Name + ")" };
            relativeImage.Material = ownedMaterial;
        }
        SetProgress(Progress);
        UpdateImageUV();
        UpdateProgressType();
    }

    protected override void OnDisable() => KillTween();

    protected override void OnDestroy()
    {
        KillTween();
        Material? owned = ownedMaterial;
        ownedMaterial = null;
        UIUtils.DestroyOwnedMaterial(relativeImage, owned);
    }

    private void KillTween()
    {
        if (durTweener is { IsActive: true })
            durTweener.Kill(false);
    }

    // The material the image draws with is its stencil copy when a mask is above it: the value goes there
    // and into the image's own material, so a rebuilt copy starts from it too.
    private void WriteProgress(float progress)
    {
        Progress = progress;
        if (relativeImage is null || !EngineObject.IsAlive(relativeImage))
            return;
        Material own = relativeImage.Material;
        Material drawn = relativeImage.MaterialForRendering;
        drawn.SetFloat("_Progress", progress);
        if (drawn != own)
            own.SetFloat("_Progress", progress);
        UIUtils.GetGreySwitchMaterial(own)?.SetFloat("_Progress", progress);
        if (NeedMaskable)
            relativeImage.SetMaterialDirty();
    }

    private static void Toggle(Material material, string keyword, bool on)
    {
        if (on)
            material.EnableKeyword(keyword);
        else
            material.DisableKeyword(keyword);
    }
}
