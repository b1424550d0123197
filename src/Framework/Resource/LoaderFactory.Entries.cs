using Framework.Resource.Loaders;

namespace Framework.Resource;

// The load entries: one per loader kind.
public sealed partial class LoaderFactory
{
    /// <summary>Loads a raw file whole; the path is first replaced by its per-language substitute. Completes before it returns.</summary>
    public static BytesLoader LoadBytes(string url, LoaderMode mode, LoaderDelgate? callback = null) =>
        Instance.GetLoader<BytesLoader>(ResourceServices.Languages.GetLocalizedRawResourcePath(url), callback, mode);

    /// <summary>Loads an asset bundle (by bundle name) with its dependencies.</summary>
    public static AssetLoader LoadAsset(string url, LoaderMode mode, LoaderDelgate? callback = null) =>
        Instance.GetLoader<AssetLoader>(url, callback, mode);

    /// <summary>Loads one asset out of its bundle.</summary>
    public static FileLoader LoadFile(string url, LoaderMode mode, LoaderDelgate? callback = null) =>
        Instance.GetLoader<FileLoader>(url, callback, mode);

    /// <summary>Loads a sprite (a file loader; the same pool entries as <see cref="LoadFile"/>).</summary>
    public static FileLoader LoadSprite(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<FileLoader>(url, callback, mode);

    /// <summary>Loads an audio clip (a file loader).</summary>
    public static FileLoader LoadAudio(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<FileLoader>(url, callback, mode);

    /// <summary>Loads a font (a file loader).</summary>
    public static FileLoader LoadFont(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<FileLoader>(url, callback, mode);

    /// <summary>Loads a template object that callers clone.</summary>
    public static ObjectLoader LoadObject(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<ObjectLoader>(url, callback, mode);

    /// <summary>Loads a shader out of the shader bundle the URL names.</summary>
    public static ShaderLoader LoadShader(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<ShaderLoader>(url, callback, mode);

    /// <summary>Loads a texture.</summary>
    public static TextureLoader LoadTexture(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<TextureLoader>(url, callback, mode);

    /// <summary>Builds a material from its serialized form.</summary>
    public static MaterialLoader LoadMaterial(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<MaterialLoader>(url, callback, mode);

    /// <summary>Loads a sprite atlas, offering its sprites by name.</summary>
    public static AtlasLoader LoadAtlas(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<AtlasLoader>(url, callback, mode);

    /// <summary>Loads an asset's animation clips, offering them by name.</summary>
    public static AnimClipLoader LoadAnimClip(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<AnimClipLoader>(url, callback, mode);

    /// <summary>Loads a scene additively and makes it the active scene.</summary>
    public static SceneLoader LoadScene(string url, LoaderMode mode = LoaderMode.Async, LoaderDelgate? callback = null) =>
        Instance.GetLoader<SceneLoader>(url, callback, mode);
}
