using Brisle.Binding;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>Flips the sprite of the image on its object through a list of frames at <see cref="FPS"/> frames per second.</summary>
[LuaBind]
public sealed class UIFrameAni : Component
{
    /// <summary>The frames (an entry may be empty).</summary>
    public List<Sprite?> SpriteFrames = new();
    /// <summary>Frames per second; 0 never advances.</summary>
    public float FPS = 5f;
    /// <summary>Playing now.</summary>
    public bool IsPlaying;
    /// <summary>Direction: forward when true.</summary>
    public bool Foward = true;
    /// <summary>Start playing forward at the first frame.</summary>
    public bool AutoPlay;
    /// <summary>Wrap around instead of stopping.</summary>
    public bool Loop;

    private int curFrame;
    private float delta;
    private BaseLoader? atlasLoader;
    private Image? imageSource;

    /// <summary>Number of frames.</summary>
    public int FrameCount => SpriteFrames.Count;

    /// <summary>The current frame index (one past the end after a forward run stopped).</summary>
    [LuaIgnore]
    public int CurrentFrame => curFrame;

    protected override void OnCreate() => imageSource = SceneObject.GetComponent<Image>();

    protected override void OnStart()
    {
        if (AutoPlay)
            Play();
        else
            IsPlaying = false;
    }

    protected override void OnDestroy()
    {
        Framework.Resource.LoaderFactory.ReleaseLoader(atlasLoader, false);
        atlasLoader = null;
    }

    /// <summary>Replaces the frames by the sprites <paramref name="names"/> of atlas "UI/GUIRes/{atlasPath}.png"; a missing name adds an empty frame.</summary>
    public void InitSprits(string atlasPath, IReadOnlyList<string> names)
    {
        SpriteFrames.Clear();
        Framework.Resource.LoaderFactory.ReleaseLoader(atlasLoader, false);
        var atlas = Framework.Resource.LoaderFactory.LoadAtlas("UI/GUIRes/" + atlasPath + ".png", Framework.Resource.LoaderMode.Sync);
        atlasLoader = atlas;
        for (int i = 0; i < names.Count; i++)
            SpriteFrames.Add(atlas.GetSprite(names[i]));
    }

    /// <summary>Plays forward.</summary>
    public void Play() { IsPlaying = true; Foward = true; }
    /// <summary>Plays backward.</summary>
    public void PlayReverse() { IsPlaying = true; Foward = false; }
    /// <summary>Stops advancing.</summary>
    public void Pause() => IsPlaying = false;
    /// <summary>Advances again in the same direction.</summary>
    public void Resume() => IsPlaying = true;
    /// <summary>Stops and goes back to frame 0 (the shown sprite stays).</summary>
    public void Stop() { IsPlaying = false; curFrame = 0; }

    /// <summary>Shows frame 0 at once and plays forward.</summary>
    public void Rewind()
    {
        curFrame = 0;
        Show();
        Play();
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances by <paramref name="seconds"/>: at most one frame per step, time beyond the threshold dropped.</summary>
    internal void Step(float seconds)
    {
        int count = SpriteFrames.Count;
        if (!IsPlaying || count == 0)
            return;
        delta += seconds;
        if (delta <= 1f / FPS)
            return;
        delta = 0f;
        curFrame += Foward ? 1 : -1;
        if (curFrame >= count)
        {
            if (!Loop)
            {
                IsPlaying = false;
                return;
            }
            curFrame = 0;
        }
        else if (curFrame < 0)
        {
            if (!Loop)
            {
                IsPlaying = false;
                return;
            }
            curFrame = count - 1;
        }
        Show();
    }

    private void Show()
    {
        // The frame list can shrink under a stopped index (new frames, or a run that stopped past
        // the end); such an index shows nothing rather than reading past the list.
        if (imageSource is not null && (uint)curFrame < (uint)SpriteFrames.Count)
            imageSource.Sprite = SpriteFrames[curFrame];
    }
}
