/*
 * Runs a material load as two nested tasks. CoLoad waits for the file loader, then starts
 * BuildMaterial as a task of its own and polls it frame by frame until it ends or the loader is
 * disposed. The two share their state through fields: BuildMaterial leaves its outcome in Mat, and
 * CoLoad completes the loader with whatever Mat then holds, null included. Texture loaders collect
 * in a list while the build runs, and DoDispose stops the build before it gives them back and
 * destroys the material.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Framework.Resource.Loaders;

/// <summary>
/// Builds an engine material from a serialized material: loads the data asset, its shader and
/// every texture it names through their own loaders, then fills in the properties in list order.
/// The result is the built material, which the loader destroys when it is disposed.
/// </summary>
public sealed class MaterialLoader : BaseLoader
{
    /// <summary>Shader used when neither the shader bundle nor the lookup by name yields one.</summary>
    public const string FallbackShaderName = "Diffuse";

    private List<TextureLoader> _textureLoaders = new();
    /// <summary>
    /// Set only while CoLoad waits for the build, so that disposal can stop a build in progress.
    /// </summary>
    private LoadTask? _build;

    /// <summary>The built material, or null.</summary>
    public Material? Mat { get; private set; }

    /// <summary>The file loader of the serialized material, or null.</summary>
    public FileLoader? loaderFile { get; private set; }

    /// <summary>Every texture loader asked for, held until disposal.</summary>
    public IReadOnlyList<TextureLoader> textureLoaders => _textureLoaders;

    public override void Init(LoaderFactory mgr, string url, LoaderMode loaderMode)
    {
        base.Init(mgr, url, loaderMode);
        _textureLoaders = new List<TextureLoader>();
    }

    protected override IEnumerator CoLoad()
    {
        var file = LoaderFactory.LoadFile(Url, mode);
        loaderFile = file;
        while (IsWaitingFor(file))
        {
            Progress = file.Progress;
            yield return null;
        }
        if (EndIfDisposed(file))
            yield break;
        // A result of another type becomes null here; the build then ends at once, Mat stays null
        // and the loader finishes without a material.
        var build = ResourceModule.StartTask(BuildMaterial(file.ResultObject as SerializeMaterial));
        _build = build;
        while (build.IsRunning && !IsDisposed)
            yield return null;
        _build = null;
        if (EndIfDisposed())
            yield break;
        // The build has read all it needs from the data asset by now. Clearing the field keeps
        // DoDispose from releasing the same loader a second time.
        LoaderFactory.ReleaseLoader(file);
        loaderFile = null;
        OnFinish(Mat);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        // Comes first, so that the build can't ask for more textures or write to the material once
        // the lines below have let them go.
        _build?.Stop();
        _build = null;
        foreach (var loader in _textureLoaders)
            LoaderFactory.ReleaseLoader(loader);
        _textureLoaders.Clear();
        if (loaderFile != null)
        {
            LoaderFactory.ReleaseLoader(loaderFile);
            loaderFile = null;
        }
        Mat?.DestroyAsset();
        Mat = null;
        base.DoDispose(unloadAssets);
    }

    private IEnumerator BuildMaterial(SerializeMaterial? data)
    {
        if (data == null)
            yield break;
        Desc = data.ShaderName;
        // Shader and textures are requested in async mode whatever mode this loader itself runs
        // in.
        var shaderLoader = LoaderFactory.LoadShader(data.ShaderPath, LoaderMode.Async);
        while (IsWaitingFor(shaderLoader))
            yield return null;
        if (IsDisposed)
            yield break;
        var shader = shaderLoader.ShaderAsset ?? ShaderLoader.FindShader(data.ShaderName) ?? ShaderLoader.FindShader(FallbackShaderName);
        if (shader == null)
        {
            ResourceLog.Warning($"material \"{Url}\": no shader \"{data.ShaderName}\" and no fallback");
            yield break;
        }
        var material = new Material(shader) { Name = data.MaterialName };
        // Published before the properties are filled in, so that a disposal during a texture wait
        // still finds the material and destroys it.
        Mat = material;
        foreach (var prop in data.Props)
        {
            switch (prop.Type)
            {
                case SerializeMaterialProperty.ShaderType.Texture:
                    var texture = LoadTexture(prop.PropValue, out var tiling, out var offset);
                    // Textures load one after another: the next property is not looked at until
                    // this wait ends.
                    while (IsWaitingFor(texture))
                        yield return null;
                    if (IsDisposed)
                        yield break;
                    // A texture that yielded nothing leaves the property, its tiling and its
                    // offset as the shader set them.
                    if (texture.Asset is { } loaded)
                    {
                        material.SetTexture(prop.PropName, loaded);
                        material.SetTextureScale(prop.PropName, tiling);
                        material.SetTextureOffset(prop.PropName, offset);
                    }
                    break;
                case SerializeMaterialProperty.ShaderType.Color:
                    // "RGBA(1, 0.5, 0, 1)" is stripped to "1, 0.5, 0, 1" and gives the colour (1,
                    // 0.5, 0, 1). The property check runs first, so a value the shader has no use
                    // for is neither parsed nor warned about.
                    if (material.HasProperty(prop.PropName) && TryParseFour(StripColor(prop.PropValue), out var c))
                        material.SetColor(prop.PropName, new Color(c.X, c.Y, c.Z, c.W));
                    break;
                case SerializeMaterialProperty.ShaderType.Range:
                    if (material.HasProperty(prop.PropName) && TryParseFloat(prop.PropValue, out float value))
                        material.SetFloat(prop.PropName, value);
                    break;
                case SerializeMaterialProperty.ShaderType.Vector:
                    if (material.HasProperty(prop.PropName) && TryParseFour(prop.PropValue.Trim('(', ')'), out var v))
                        material.SetVector(prop.PropName, v);
                    break;
            }
        }
    }

    /// <summary>
    /// Splits a value such as "a/b.png|2|2|0.5|0" into the path "a/b.png", tiling (2, 2) and offset
    /// (0.5, 0). A bare path keeps tiling 1 and offset 0 without a warning.
    /// </summary>
    private TextureLoader LoadTexture(string value, out Vector2 tiling, out Vector2 offset)
    {
        string[] parts = value.Split('|');
        tiling = Vector2.One;
        offset = Vector2.Zero;
        if (parts.Length == 5)
        {
            tiling = new Vector2(ToNumber(parts[1]), ToNumber(parts[2]));
            offset = new Vector2(ToNumber(parts[3]), ToNumber(parts[4]));
        }
        else if (parts.Length > 1)
        {
            ResourceLog.Warning($"material \"{Url}\": texture value \"{value}\" has {parts.Length} parts, not 1 or 5; tiling and offset left at their defaults");
        }
        var loader = LoaderFactory.LoadTexture(parts[0], LoaderMode.Async);
        // Recorded before anyone waits on it, so disposal releases it even if the build is stopped
        // midway.
        _textureLoaders.Add(loader);
        return loader;
    }

    /// <summary>The general text-to-number conversion of tiling and offset parts: empty gives 0.</summary>
    internal static float ToNumber(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return 0;
        // Unreadable text gives 0 silently, unlike TryParseFloat. The invariant culture reads
        // "0.5" alike on every system locale.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0;
    }

    private bool TryParseFloat(string text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
            return true;
        ResourceLog.Warning($"material \"{Url}\": \"{text}\" is not a number");
        return false;
    }

    /// <summary>
    /// Succeeds only with exactly four comma-separated numbers; spaces around them are accepted.
    /// The first bad number ends the parse with one warning, and value stays all zero because it is
    /// assigned only at the end.
    /// </summary>
    private bool TryParseFour(string text, out Vector4 value)
    {
        value = default;
        string[] parts = text.Split(',');
        if (parts.Length != 4)
        {
            ResourceLog.Warning($"material \"{Url}\": \"{text}\" does not hold four numbers");
            return false;
        }
        Span<float> numbers = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!TryParseFloat(parts[i], out numbers[i]))
                return false;
        }
        value = new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }

    /// <summary>
    /// The match is case-sensitive: "rgba(1" keeps its prefix, fails as a number and leaves the
    /// colour unset.
    /// </summary>
    private static string StripColor(string text) =>
        text.Replace("RGBA(", "", StringComparison.Ordinal).Replace(")", "", StringComparison.Ordinal);
}
