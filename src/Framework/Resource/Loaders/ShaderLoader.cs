using Gorsel.Engine.Core;
using System.Collections;
using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

/// <summary>
/// Loads a shader out of the shader bundle that the URL itself names (no pack-info mapping). The
/// bundle loader is kept referenced for the process (until every loader is disposed at a reset),
/// so shaders stay available to every material built from them.
/// </summary>
public sealed class ShaderLoader : BaseLoader
{
    static ShaderLoader()
    {
        ResetRegistry.Register("ShaderLoader.ResetCacheForTests", ResetCacheForTests);
    }

    private static readonly Dictionary<string, Shader> s_cacheShaders = new(StringComparer.Ordinal);

    /// <summary>The result as a shader, or null.</summary>
    public Shader? ShaderAsset => ResultObject as Shader;

    /// <summary>
    /// The shader of that name: cached, else the engine's lookup. A name the engine does not know
    /// is not cached, so a shader loaded later under that name is found.
    /// </summary>
    public static Shader? FindShader(string shaderName)
    {
        if (s_cacheShaders.TryGetValue(shaderName, out var cached) && !cached.IsDestroyed)
            return cached;
        var found = Shader.Find(shaderName);
        if (found != null)
            s_cacheShaders[shaderName] = found;
        else
            s_cacheShaders.Remove(shaderName);
        return found;
    }

    protected override IEnumerator CoLoad()
    {
        var bundleLoader = LoaderFactory.LoadAsset(Url, mode);
        while (IsWaitingFor(bundleLoader))
        {
            Progress = bundleLoader.Progress;
            yield return null;
        }
        if (EndIfDisposed(bundleLoader))
            yield break;
        var bundle = bundleLoader.Bundle;
        if (bundle == null)
        {
            OnFinish(null);
            yield break;
        }
        string assetName = ShaderAssetName(Url);
        Shader? shader;
        if (IsLoadModeSync())
        {
            shader = bundle.LoadAsset<Shader>(assetName);
        }
        else
        {
            var request = bundle.LoadAssetAsync<Shader>(assetName);
            while (!request.IsDone && !IsDisposed)
                yield return null;
            if (EndIfDisposed())
                yield break;
            shader = request.Asset as Shader;
        }
        if (shader != null)
            Desc = shader.Name;
        OnFinish(shader);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        // NOTE: the shader belongs to its bundle, which other loaders and materials still share;
        // destroying it here would break them. The bundle unloads it with its other objects.
        base.DoDispose(unloadAssets);
    }

    /// <summary>The asset name of a shader bundle path: its last part without the last extension, in lower case.</summary>
    internal static string ShaderAssetName(string url)
    {
        string name = FileLoader.AssetNameOf(url);
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name.Substring(0, dot);
    }

    /// <summary>Forgets every cached shader (tests).</summary>
    internal static void ResetCacheForTests() => s_cacheShaders.Clear();
}
