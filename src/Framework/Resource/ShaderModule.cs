using System.Collections;
using System.Numerics;
using Framework.Plugin.Pattern;
using Framework.Resource.Loaders;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.Resource;

/// <summary>
/// Loads the shader bundle and makes every shader variant the game needs ready before it is
/// needed: each material of the bundle, and each copy of it per keyword combination of its
/// shader family, is drawn once for the UI camera, at most four copy draws per frame. Runs as a
/// per-frame task on the bootstrap component. Main thread only.
/// </summary>
public sealed class ShaderModule : NonMonoSingleton<ShaderModule>
{
    /// <summary>The shader bundle.</summary>
    public static readonly string ShaderBundlePath = "res/shaders/shaderbundle" + ResourceModule.AssetBundleExt;

    /// <summary>Copy draws per frame.</summary>
    public const int DrawsPerFrame = 4;

    private static readonly HashSet<string> s_staticShaderMap = new(StringComparer.Ordinal)
    {
        "GorselShader/Scene/SceneCommon", "GorselShader/Scene/SceneCommonSimple", "GorselShader/Scene/SceneCommonFloor",
        "GorselShader/Scene/ScenePBR", "GorselShader/Scene/ScenePBRSimple", "GorselShader/Scene/ScenePBRRainy",
    };

    private static readonly HashSet<string> s_dynamicShaderMap = new(StringComparer.Ordinal)
    {
        "GorselShader/Character/CharacterPBRCommon", "GorselShader/Character/CharacterPBRSkin", "GorselShader/Character/CharacterPBRRefraction",
    };

    private static readonly string[][] s_dummyVariantPrefix = { Array.Empty<string>() };

    private static readonly string[][] s_staticVariantPrefix =
    {
        new[] { "VESK_SHADOW_MAP", "SHADOWS_SCREEN", "DIRECTIONAL", "FOG_LINEAR", "LIGHTMAP_ON", "LIGHTMAP_SHADOW_MIXING" },
        new[] { "VESK_SHADOW_MAP", "SHADOWS_SCREEN", "DIRECTIONAL", "FOG_LINEAR", "LIGHTPROBE_SH" },
    };

    private static readonly string[][] s_dynamicVariantPrefix =
    {
        new[] { "VESK_SHADOW_MAP", "SHADOWS_SCREEN", "DIRECTIONAL", "FOG_LINEAR", "LIGHTPROBE_SH" },
    };

    private static readonly string[][] s_dummyCustomKeywords = { new[] { "" } };

    private static readonly string[][] s_toneMapping = { new[] { "", "TONEMAPPING_ON" } };

    private static readonly Dictionary<string, string[][]> s_shaderCustomKeywords = new(StringComparer.Ordinal)
    {
        ["GorselShader/Character/CharacterPBRCommon"] = s_toneMapping,
        ["GorselShader/Character/CharacterPBRSkin"] = s_toneMapping,
        ["GorselShader/Character/CharacterPBRRefraction"] = s_toneMapping,
    };

    private static Mesh? s_dummyMesh;

    private readonly Dictionary<string, Shader> _shaderDict = new(StringComparer.Ordinal);
    private AssetLoader? _shaderLoader;
    private FrameTask? _coWarmUpShader;
    private bool _passInterrupted;

    /// <summary>The next warm-up reloads the bundle from disk first.</summary>
    public bool NeedPatchReload { get; private set; }

    /// <summary>Set when a warm-up has finished.</summary>
    public bool WarmUpCompleted { get; private set; }

    /// <summary>The triangle every warm-up draw uses, made on first use.</summary>
    public static Mesh DummyMesh => s_dummyMesh ??= new Mesh(
        [new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(0, -1, 0)],
        [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1)],
        [0, 1, 2]);

    /// <summary>Where the draws go: the UI's 2D camera.</summary>
    public IShaderWarmUpTarget Target { get; set; } = new UICameraWarmUpTarget(static () => FindUICamera?.Invoke());

    /// <summary>Finds the UI's 2D camera for the default target; given by the start-up composition (no camera until then).</summary>
    internal static Func<Camera?>? FindUICamera { get; set; }

    /// <summary>Copy draws of the last or running warm-up (for diagnostics).</summary>
    public int CopyDrawCount { get; private set; }

    /// <summary>Draws of the materials themselves in the last or running warm-up.</summary>
    public int MaterialDrawCount { get; private set; }

    /// <summary>
    /// Starts the warm-up as a per-frame task on the bootstrap component. While a pass runs, a second call
    /// joins it (nothing new starts), so <see cref="StopWarmUp"/> always stops the one pass there is.
    /// </summary>
    /// <exception cref="InvalidOperationException">No bootstrap component exists.</exception>
    public void StartWarmUp()
    {
        var host = Steward.Instance ?? throw new InvalidOperationException($"{nameof(ShaderModule)}.{nameof(StartWarmUp)}: no bootstrap component hosts the warm-up");
        if (_coWarmUpShader is { IsRunning: true })
            return;
        // A new pass: it has not completed until it finishes.
        WarmUpCompleted = false;
        _coWarmUpShader = host.StartTask(CoWarmUp());
    }

    /// <summary>Stops a running warm-up where it stands.</summary>
    public void StopWarmUp()
    {
        if (_coWarmUpShader == null)
            return;
        Steward.Instance?.StopTask(_coWarmUpShader);
        _coWarmUpShader = null;
    }

    /// <summary>Forgets the shaders and gives the shader bundle's loader back.</summary>
    public void UnloadAllShader()
    {
        _shaderDict.Clear();
        LoaderFactory.ReleaseLoader(_shaderLoader);
        _shaderLoader = null;
    }

    /// <summary>The warmed-up shader of that name, or null.</summary>
    public Shader? GetShader(string name) => _shaderDict.GetValueOrDefault(name);

    /// <summary>Makes the next warm-up reload the bundle from disk first.</summary>
    public void SetNeedPatchReload() => NeedPatchReload = true;

    /// <summary>The warm-up task: the shader pass in bundle mode, then completion.</summary>
    public IEnumerator CoWarmUp()
    {
        _passInterrupted = false;
        if (ResourceModule.IsLoadFromBundle)
        {
            var pass = WarmUpPass();
            while (pass.MoveNext())
                yield return pass.Current;
        }
        // A pass the reset cut short warmed up only part; the next start runs a whole one.
        if (!_passInterrupted)
            WarmUpCompleted = true;
        _coWarmUpShader = null;
    }

    private IEnumerator WarmUpPass()
    {
        float start = Time.RealtimeSinceStartup;
        CopyDrawCount = 0;
        MaterialDrawCount = 0;
        if (_shaderLoader is { IsDisposed: true })
        {
            // Disposing every loader (a reset) took the kept bundle and its shaders: load them again.
            _shaderDict.Clear();
            _shaderLoader = null;
        }
        _shaderLoader ??= LoaderFactory.LoadAsset(ShaderBundlePath, LoaderMode.Sync);
        var loader = _shaderLoader;
        if (NeedPatchReload)
        {
            _shaderLoader.ReloadBundle();
            NeedPatchReload = false;
        }
        var bundle = _shaderLoader.Bundle;
        if (bundle == null)
        {
            ResourceLog.Error($"shader warm-up: the shader bundle \"{ShaderBundlePath}\" did not load; nothing was warmed up");
            yield break;
        }
        var request = bundle.LoadAllAssetsAsync();
        while (!request.IsDone)
            yield return null;
        if (IsCutShort(loader))
            yield break;

        var materials = new List<Material>();
        foreach (var asset in request.AllAssets)
        {
            if (asset.GetType() == typeof(Shader))
                _shaderDict[asset.Name] = (Shader)asset;
            else if (asset is Material material)
                materials.Add(material);
        }

        var copies = new List<Material>();
        foreach (var material in materials)
        {
            Vector3 position;
            while (!Target.TryGetDrawPosition(out position))
            {
                yield return null;
                if (IsCutShort(loader))
                    yield break;
            }
            Target.Draw(material, position);
            MaterialDrawCount++;

            string shaderName = material.Shader.Name;
            var prefixes = s_staticShaderMap.Contains(shaderName) ? s_staticVariantPrefix
                : s_dynamicShaderMap.Contains(shaderName) ? s_dynamicVariantPrefix
                : s_dummyVariantPrefix;
            var groups = s_shaderCustomKeywords.GetValueOrDefault(shaderName, s_dummyCustomKeywords);
            int drawsThisFrame = 0;
            foreach (var prefix in prefixes)
            {
                foreach (var combination in Combinations(groups))
                    copies.Add(MakeCopy(material, prefix, groups, combination));
                foreach (var copy in copies)
                {
                    while (!Target.TryGetDrawPosition(out position))
                    {
                        drawsThisFrame = 0;
                        yield return null;
                        if (IsCutShort(loader, copies))
                            yield break;
                    }
                    Target.Draw(copy, position);
                    CopyDrawCount++;
                    if (++drawsThisFrame >= DrawsPerFrame)
                    {
                        drawsThisFrame = 0;
                        yield return null;
                        if (IsCutShort(loader, copies))
                            yield break;
                    }
                }
            }
            yield return null;
            foreach (var copy in copies)
                copy.DestroyAsset();
            copies.Clear();
        }
        EngineLog.Warning("[WarmUp]" + Time.TimeSinceStart + " End WarmUpShaderTotalTime:" + (Time.RealtimeSinceStartup - start));
    }

    // After a wait: a reset disposed every loader, the bundle with its materials among them. The
    // pass ends there, destroying the copies it made, and forgets the bundle's shaders.
    private bool IsCutShort(AssetLoader loader, List<Material>? copies = null)
    {
        if (!loader.IsDisposed)
            return false;
        if (copies != null)
        {
            foreach (var copy in copies)
                copy.DestroyAsset();
            copies.Clear();
        }
        _shaderDict.Clear();
        if (_shaderLoader == loader)
            _shaderLoader = null;
        _passInterrupted = true;
        ResourceLog.Info("shader warm-up: stopped, every loader was disposed (a reset); the next warm-up starts again");
        return true;
    }

    // Every choice of one alternative per group, the last group changing fastest.
    private static IEnumerable<int[]> Combinations(string[][] groups)
    {
        var counters = new int[groups.Length];
        while (true)
        {
            yield return (int[])counters.Clone();
            int g = groups.Length - 1;
            while (g >= 0 && ++counters[g] == groups[g].Length)
            {
                counters[g] = 0;
                g--;
            }
            if (g < 0)
                yield break;
        }
    }

    private static Material MakeCopy(Material material, string[] prefix, string[][] groups, int[] combination)
    {
        var copy = new Material(material);
        foreach (var keyword in prefix)
        {
            if (keyword.Length > 0)
                copy.EnableKeyword(keyword);
        }
        for (int g = 0; g < groups.Length; g++)
        {
            string chosen = groups[g][combination[g]];
            foreach (var alternative in groups[g])
            {
                if (alternative.Length > 0 && alternative != chosen)
                    copy.DisableKeyword(alternative);
            }
            if (chosen.Length > 0)
                copy.EnableKeyword(chosen);
        }
        return copy;
    }
}
