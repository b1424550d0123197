using System.Collections;
using Gorsel.Engine.Assets;

namespace Framework.Resource.Loaders;

/// <summary>Loads a texture through a file loader and describes its size and format.</summary>
public sealed class TextureLoader : BaseLoader
{
    /// <summary>The file loader of the texture, or null.</summary>
    public FileLoader? loaderFile { get; private set; }

    /// <summary>The result when it is a texture of any kind, else null.</summary>
    public Texture? Asset => ResultObject as Texture;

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
        if (!file.IsSuccess)
        {
            OnFinish(null);
            yield break;
        }
        if (file.ResultObject is Texture2D texture)
            Desc = string.Format("{0}*{1}-{2}-{3}", texture.Width, texture.Height, texture.Width * texture.Height, texture.Format);
        OnFinish(file.ResultObject);
    }

    protected override void DoDispose(bool unloadAssets)
    {
        if (loaderFile != null)
        {
            LoaderFactory.ReleaseLoader(loaderFile);
            loaderFile = null;
        }
        base.DoDispose(unloadAssets);
    }
}
