using System.Globalization;
using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

/// <summary>
/// Plays a numbered sequence of images ("UI/GUIRes/NoAlpha/HeroFrameSequence/{name}/{name}{i}.png") on the raw
/// image of its object at <see cref="FPS"/> frames a second, in the fixed step on unscaled time; the first frame
/// stays two steps. The end callback runs when the last frame has been shown. Main thread only.
/// </summary>
[LuaBind]
public sealed class UISequenceFramePlayer : Component
{
    public const string FolderFormat = "UI/GUIRes/NoAlpha/HeroFrameSequence/{0}";

    /// <summary>Frames a second.</summary>
    public float FPS = 10f;

    [NonCloned] private RawImage? rawImage;
    [NonCloned] private int curFrame;
    [NonCloned] private float startPlayTime;
    [NonCloned] private float frameStepTime = 0.1f;
    [NonCloned] private readonly List<BaseLoader> loaders = new();
    [NonCloned] private readonly List<Texture2D?> frameTextures = new();
    [NonCloned] private LuaFunction? endCallback;
    [NonCloned] private bool isPlaying;

    /// <summary>Frames loaded.</summary>
    [LuaIgnore]
    public int FrameCount => frameTextures.Count;

    /// <summary>The next frame to show.</summary>
    [LuaIgnore]
    public int CurFrame => curFrame;

    [LuaIgnore]
    public bool IsPlaying => isPlaying;

    /// <summary>Raised (besides the script callback) when the last frame has been shown; for hosts and tests.</summary>
    [LuaIgnore]
    public Action? Ended { get; set; }

    protected override void OnStart() => rawImage ??= SceneObject.GetComponent<RawImage>();

    protected override void OnDestroy()
    {
        ReleaseResources();
        endCallback?.Dispose();
        endCallback = null;
    }

    /// <summary>Loads frames 0 to <paramref name="totalCount"/> − 1 of the sequence <paramref name="folderPath"/> synchronously (missing frames are skipped).</summary>
    public void SetImages(string? folderPath, int totalCount, LuaFunction? callback)
    {
        if (!ReferenceEquals(endCallback, callback))
            endCallback?.Dispose();
        endCallback = callback;
        ReleaseResources();
        if (string.IsNullOrEmpty(folderPath) || totalCount <= 0)
            return;
        string folder = string.Format(CultureInfo.InvariantCulture, FolderFormat, folderPath);
        for (int i = 0; i < totalCount; i++)
        {
            string path = folder + "/" + folderPath + i.ToString(CultureInfo.InvariantCulture) + ".png";
            TextureLoader loader = LoaderFactory.LoadTexture(path, LoaderMode.Sync);
            if (!loader.IsSuccess)
            {
                LoaderFactory.ReleaseLoader(loader);
                continue;
            }
            loaders.Add(loader);
            frameTextures.Add(loader.ResultObject as Texture2D);
        }
    }

    /// <summary>Plays from the first frame.</summary>
    public void Play()
    {
        curFrame = 0;
        isPlaying = true;
        frameStepTime = FPS > 0f ? 1f / FPS : 0.1f;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Stops and runs the end callback.</summary>
    public void StopWhenEnd()
    {
        isPlaying = false;
        RaiseEnd();
    }

    /// <summary>Forgets the frames and gives every loader back.</summary>
    public void ReleaseResources()
    {
        frameTextures.Clear();
        foreach (var l in loaders)
            LoaderFactory.ReleaseLoader(l);
        loaders.Clear();
    }

    protected override void OnFixedUpdate()
    {
        rawImage ??= SceneObject.GetComponent<RawImage>();
        if (!isPlaying || frameTextures.Count == 0 || rawImage is null)
            return;
        float t = Time.UnscaledTime;
        if (curFrame == 0)
            startPlayTime = t;
        else if (t - startPlayTime < (curFrame + 1) * frameStepTime - 1e-4f)
            return;
        var tex = frameTextures[curFrame];
        if (tex is not null)
            rawImage.Texture = tex;
        curFrame++;
        if (curFrame >= frameTextures.Count)
            StopWhenEnd();
    }

    private void RaiseEnd()
    {
        Ended?.Invoke();
        ScriptCall.Call(endCallback, "UI");
    }
}
