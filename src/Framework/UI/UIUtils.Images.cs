using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Shaders;

namespace Framework.UI;

// Per-widget sprite and texture loaders, the gray switch of graphics and texture saving.
public static partial class UIUtils
{
    /// <summary>The keyword the gray copies of materials carry.</summary>
    public const string shaderGrayKey = "MAKE_COLOR_GRAY";

    /// <summary>The gray material file every default-material graphic turns gray from.</summary>
    [Brisle.Binding.LuaIgnore]
    public const string GrayMaterialPath = "Shaders/UI2Gray.mat";

    private static readonly Dictionary<int, BaseLoader> loaderDict = new();
    private static readonly Dictionary<Material, Material> Default2Gray = new();
    private static readonly Dictionary<Material, Material> Gray2Default = new();
    private static BaseLoader? toGrayMatLoader;
    private static Material? s_grayMaterial;

    static UIUtils()
    {
        ResetRegistry.Register("UIUtils.ResetStatics", ResetStatics);
    }

    /// <summary>
    /// Sets the image's sprite to <paramref name="spriteName"/> of atlas "UI/GUIRes/{atlasPath}.png" (when
    /// the load succeeds), releasing the loader held before for the image; returns the new loader.
    /// </summary>
    public static BaseLoader? SetImageSprite(Image? img, string atlasPath, string spriteName, bool isAsync)
    {
        if (img is null || !EngineObject.IsAlive(img))
            return null;
        AtlasLoader loader = LoaderFactory.LoadAtlas("UI/GUIRes/" + atlasPath + ".png", isAsync ? LoaderMode.Async : LoaderMode.Sync, (ok, l) =>
        {
            if (ok && EngineObject.IsAlive(img) && ((AtlasLoader)l).GetSprite(spriteName) is { } sprite)
                img.Sprite = sprite;
        });
        Hold(img, loader);
        return loader;
    }

    /// <summary>
    /// Sets the raw image's texture "UI/GUIRes/{path}.png" in bundle mode, releasing the loader held
    /// before; outside bundle mode loads nothing and returns null.
    /// </summary>
    public static BaseLoader? SetRawImageTexture(RawImage? img, string path, bool isAsync)
    {
        if (img is null || !EngineObject.IsAlive(img) || !ResourceModule.IsLoadFromBundle)
            return null;
        TextureLoader loader = LoaderFactory.LoadTexture("UI/GUIRes/" + path + ".png", isAsync ? LoaderMode.Async : LoaderMode.Sync, (ok, l) =>
        {
            if (!EngineObject.IsAlive(img) || l.ResultObject is null)
                return;
            img.Texture = l.ResultObject as Texture2D;
        });
        Hold(img, loader);
        return loader;
    }

    /// <summary>Releases the sprite loader held for the image.</summary>
    public static void ReleaseImageSpriteLoader(Image? img) => Release(img);

    /// <summary>Releases the texture loader held for the raw image.</summary>
    public static void ReleaseRawImageSpriteLoader(RawImage? img) => Release(img);

    /// <summary>
    /// Turns a graphic gray or back, without touching its sprite. A default-material graphic turned
    /// gray gets a keyword-on copy of the gray material ("Shaders/UI2Gray.mat" on the gray shader), and
    /// turned back the gray material itself; a graphic with a material of its own gets a copy with
    /// <see cref="shaderGrayKey"/> switched on or off. Copies are made once and shared through two
    /// maps; turning a graphic to the state it is in changes nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">A gray request while the gray material cannot be loaded, or its file holds no material.</exception>
    public static void SetImageGray(Graphic? graphic, bool gray)
    {
        if (graphic is null || !EngineObject.IsAlive(graphic))
            return;
        Material? grayMaterial = LoadGrayMaterial();
        Material current = graphic.Material;
        Material baseMaterial;
        // By name: a shader bundle may bring its own build of the default UI shader.
        if (current.Shader.Name == UIShaderLibrary.DefaultName)
        {
            if (!gray)
                return;
            if (grayMaterial is null)
                throw new InvalidOperationException($"UIUtils.SetImageGray: the gray material \"{GrayMaterialPath}\" could not be loaded, or holds no material");
            grayMaterial.Shader = UIShaders.Find(UIShaderLibrary.GrayName);
            baseMaterial = grayMaterial;
        }
        else
        {
            if (current.IsKeywordEnabled(shaderGrayKey) == gray)
                return;
            if (!gray)
            {
                if (!Gray2Default.TryGetValue(current, out Material? normal) || normal.IsDestroyed)
                {
                    normal = CopyWithGray(current, false);
                    Gray2Default[current] = normal;
                    Default2Gray[normal] = current;
                }
                graphic.Material = normal;
                return;
            }
            baseMaterial = current;
        }
        if (!Default2Gray.TryGetValue(baseMaterial, out Material? copy) || copy.IsDestroyed)
        {
            copy = CopyWithGray(baseMaterial, true);
            Default2Gray[baseMaterial] = copy;
            Gray2Default[copy] = baseMaterial;
        }
        graphic.Material = copy;
    }

    /// <summary>The gray counterpart of a normal material or the normal one of a gray material, or null.</summary>
    public static Material? GetGreySwitchMaterial(Material? material)
    {
        if (material is null)
            return null;
        if (Default2Gray.TryGetValue(material, out Material? gray))
            return gray;
        return Gray2Default.TryGetValue(material, out Material? normal) ? normal : null;
    }

    /// <summary>
    /// Destroys a material a widget made for itself, with its gray (or normal) counterpart, and forgets
    /// both in the gray switch maps. Widgets call it when they are destroyed, so list cells that come and
    /// go leave no materials behind. Nothing for null.
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public static void DestroyOwnedMaterial(Material? material)
    {
        if (material is null)
            return;
        Material? counterpart = GetGreySwitchMaterial(material);
        Forget(material);
        if (counterpart is not null)
        {
            Forget(counterpart);
            counterpart.DestroyAsset();
        }
        material.DestroyAsset();
    }

    /// <summary>
    /// As <see cref="DestroyOwnedMaterial(Material?)"/>, first letting <paramref name="graphic"/> go back to its
    /// default material when it draws with the material or its counterpart.
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public static void DestroyOwnedMaterial(Graphic? graphic, Material? material)
    {
        if (material is null)
            return;
        if (graphic is not null && EngineObject.IsAlive(graphic) && graphic.HasOwnMaterial
            && (graphic.Material == material || GetGreySwitchMaterial(graphic.Material) == material))
            graphic.Material = null!;
        DestroyOwnedMaterial(material);
    }

    /// <summary>Number of entries in the two gray switch maps (tests).</summary>
    internal static int GreySwitchEntryCount => Default2Gray.Count + Gray2Default.Count;

    /// <summary>
    /// Writes <paramref name="texture"/> as a PNG file. <paramref name="fullPath"/> must name a ".png"
    /// file inside the persistent or cache folder (a relative name goes under the persistent one);
    /// anything else is refused with an error in the log and writes nothing.
    /// </summary>
    public static void SaveTexture2DToFile(Texture2D? texture, string? fullPath)
    {
        if (texture is null)
            return;
        string? path = SavePathResolver.Resolve(fullPath, Application.PersistentDataPath, Application.TemporaryCachePath, out string? error);
        if (path is null)
        {
            EngineLog.Error("UI: not saving the texture: " + error);
            return;
        }
        PngWriter.Save(path, ToRgba(texture), texture.Width, texture.Height);
    }

    /// <summary>Forgets held loaders and gray materials (tests, reset).</summary>
    internal static void ResetStatics()
    {
        loaderDict.Clear();
        Default2Gray.Clear();
        Gray2Default.Clear();
        toGrayMatLoader = null;
        s_grayMaterial = null;
    }

    /// <summary>Number of widgets holding a loader.</summary>
    internal static int HeldLoaderCount => loaderDict.Count;

    private static void Hold(EngineObject widget, BaseLoader loader)
    {
        if (loaderDict.Remove(widget.InstanceId, out BaseLoader? old))
            LoaderFactory.ReleaseLoader(old, false);
        loaderDict[widget.InstanceId] = loader;
    }

    private static void Release(EngineObject? widget)
    {
        if (widget is null || !EngineObject.IsAlive(widget))
            return;
        if (loaderDict.Remove(widget.InstanceId, out BaseLoader? loader))
            LoaderFactory.ReleaseLoader(loader, false);
    }

    // The gray material, loaded once through the UI's asset source and again once its loader was
    // disposed (a reset) or the material destroyed with its bundle.
    private static Material? LoadGrayMaterial()
    {
        if (s_grayMaterial is not null && !s_grayMaterial.IsDestroyed && toGrayMatLoader is not { IsDisposed: true })
            return s_grayMaterial;
        // The shaders are looked up first: the material file names the default UI shader by name.
        UIShaders.Find(UIShaderLibrary.DefaultName);
        UIShaders.Find(UIShaderLibrary.GrayName);
        toGrayMatLoader = UIFactory.Instance.LoadUIAsset(GrayMaterialPath, out object? asset);
        s_grayMaterial = asset as Material;
        return s_grayMaterial;
    }

    private static void Forget(Material material)
    {
        Default2Gray.Remove(material);
        Gray2Default.Remove(material);
    }

    private static Material CopyWithGray(Material source, bool gray)
    {
        var copy = new Material(source) { Name = source.Name + (gray ? " (gray)" : " (normal)") };
        if (gray)
            copy.EnableKeyword(shaderGrayKey);
        else
            copy.DisableKeyword(shaderGrayKey);
        return copy;
    }

    private static byte[] ToRgba(Texture2D texture)
    {
        if (texture.Format == TextureFormat.RGBA32)
            return texture.Pixels.ToArray();
        var rgba = new byte[texture.Width * texture.Height * 4];
        int bpp = Texture2D.BytesPerPixel(texture.Format);
        for (int i = 0, o = 0; o < rgba.Length; i += bpp, o += 4)
        {
            if (bpp == 1)
            {
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = texture.Pixels[i];
            }
            else
            {
                rgba[o] = texture.Pixels[i];
                rgba[o + 1] = texture.Pixels[i + 1];
                rgba[o + 2] = texture.Pixels[i + 2];
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }
}
