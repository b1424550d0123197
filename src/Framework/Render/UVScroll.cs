using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Render;

/// <summary>
/// Scrolls the texture offsets of one of its renderer's materials (the renderer's own instance): the
/// main texture, and "_Cutout" and "_Mask" when the material has them, each at its own speed in units
/// per second, scaled by <see cref="speedScale"/>. It starts stopped; the effect that carries it turns
/// it on. Offsets are kept within one tile (0 to 1; a tiled texture looks the same a whole tile on), so
/// a frame's step stays exact however long it scrolls. Scripts reach only the playing switches. Main
/// thread only; a frame allocates nothing.
/// </summary>
[LuaBind]
public sealed class UVScroll : Component
{
    private const string MainTexture = "_MainTex";
    private const string CutoutTexture = "_Cutout";
    private const string MaskTexture = "_Mask";

    /// <summary>Which of the renderer's materials scrolls.</summary>
    [LuaIgnore]
    public int materialIndex;

    /// <summary>Main texture speed, units per second.</summary>
    [LuaIgnore]
    public Vector2 maintexSpeed;

    /// <summary>Main texture start offset.</summary>
    [LuaIgnore]
    public Vector2 maintexOffset;

    /// <summary>"_Cutout" speed, units per second.</summary>
    [LuaIgnore]
    public Vector2 cutoutSpeed;

    /// <summary>"_Cutout" start offset.</summary>
    [LuaIgnore]
    public Vector2 cutoutOffset;

    /// <summary>"_Mask" speed, units per second.</summary>
    [LuaIgnore]
    public Vector2 maskSpeed;

    /// <summary>"_Mask" start offset.</summary>
    [LuaIgnore]
    public Vector2 maskOffset;

    /// <summary>Scroll with unscaled frame time.</summary>
    [LuaIgnore]
    public bool ignoreTimescale;

    /// <summary>Multiplies every speed.</summary>
    [LuaIgnore]
    public float speedScale = 1f;

    [NonCloned] private Material? _mat;
    [NonCloned] private bool hasCutout;
    [NonCloned] private bool hasMask;
    [NonCloned] private Vector2 _curMaintexOffset;
    [NonCloned] private Vector2 _curCutoutOffset;
    [NonCloned] private Vector2 _curMaskOffset;

    /// <summary>Whether it scrolls now.</summary>
    [LuaIgnore]
    public bool isPlaying { get; private set; }

    /// <summary>The main texture's current offset.</summary>
    internal Vector2 CurrentMainOffset => _curMaintexOffset;

    /// <summary>Starts from the start offsets.</summary>
    public void TurnOn()
    {
        _curMaintexOffset = maintexOffset;
        _curCutoutOffset = cutoutOffset;
        _curMaskOffset = maskOffset;
        isPlaying = true;
    }

    /// <summary>Stops, keeping the offsets.</summary>
    public void TurnOff() => isPlaying = false;

    /// <summary>Stops, keeping the offsets.</summary>
    public void Pause() => isPlaying = false;

    /// <summary>Goes on from the current offsets.</summary>
    public void Resume() => isPlaying = true;

    /// <summary>Sets the speed multiplier (finite).</summary>
    public void SetSpeedScale(float scale)
    {
        if (!float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "UVScroll.SetSpeedScale: the scale must be a finite number");
        speedScale = scale;
    }

    protected override void OnCreate()
    {
        isPlaying = false;
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer is null || materialIndex < 0 || materialIndex >= renderer.MaterialCount)
            return;
        _mat = renderer.GetMaterial(materialIndex);
        if (_mat is null)
            return;
        hasCutout = _mat.HasProperty(CutoutTexture);
        hasMask = _mat.HasProperty(MaskTexture);
    }

    protected override void OnUpdate()
    {
        if (!isPlaying || _mat is null || _mat.IsDestroyed)
            return;
        float dt = (ignoreTimescale ? Time.UnscaledDeltaTime : Time.DeltaTime) * speedScale;
        if (IsMoving(maintexSpeed))
        {
            _curMaintexOffset = Wrap(_curMaintexOffset + maintexSpeed * dt);
            _mat.SetTextureOffset(MainTexture, _curMaintexOffset);
        }
        if (hasCutout && IsMoving(cutoutSpeed))
        {
            _curCutoutOffset = Wrap(_curCutoutOffset + cutoutSpeed * dt);
            _mat.SetTextureOffset(CutoutTexture, _curCutoutOffset);
        }
        if (hasMask && IsMoving(maskSpeed))
        {
            _curMaskOffset = Wrap(_curMaskOffset + maskSpeed * dt);
            _mat.SetTextureOffset(MaskTexture, _curMaskOffset);
        }
    }

    private static bool IsMoving(Vector2 speed) => speed.LengthSquared() >= 1e-10f;

    // Into [0, 1) on each axis: an unbounded offset loses the bits of its small per-frame steps.
    private static Vector2 Wrap(Vector2 offset) => new(Wrap(offset.X), Wrap(offset.Y));

    private static float Wrap(float v)
    {
        float w = v - MathF.Floor(v);
        // A tiny negative value rounds up to exactly 1.
        return w < 1f ? w : 0f;
    }
}
