using System.Collections;
using System.Globalization;
using Framework.Tools;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.DebugTools;

/// <summary>
/// Captures a frame sequence for the user interface from the camera on its object: after
/// <see cref="StartCapture"/> the camera draws into a 1920 × 1080 render texture, and
/// <see cref="CaptureLength"/> frames at <see cref="CaptureFrameRate"/> frames a second (paced by the fixed
/// step) are kept as PNG bytes, then written as "{SpriteName}{index}.png" into
/// "HeroFrameSequence/{SpriteName}" of the data folder. This client has no timeline director, so a scene
/// object named "TimeLine" is not played. Development builds only; main thread.
/// </summary>
public sealed class CameraCapture : Component
{
    /// <summary>Width of a captured picture.</summary>
    public const int PictureWidth = 1920;

    /// <summary>Height of a captured picture.</summary>
    public const int PictureHeight = 1080;

    /// <summary>Frames per second of the sequence.</summary>
    public int CaptureFrameRate = 10;

    /// <summary>Number of frames to capture.</summary>
    public float CaptureLength = 30f;

    /// <summary>Name of the sequence: names its folder and its files.</summary>
    public string? SpriteName;

    /// <summary>Animators reset when the preview starts; destroyed entries are skipped.</summary>
    public List<Animator?> AnimatorList = [];

    private readonly List<KeyValuePair<string, byte[]>> _pictures = [];
    private Camera? _camera;
    private RenderTexture? _target;
    private RenderTexture? _cameraTarget;
    private string _outputFolder = "";
    private double _step;
    private double _fixedTime;
    private double _startTime;
    private int _framesTaken;
    private int _pictureIndex;
    private bool _captureFlag;

    /// <summary>A capture is running.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Files written by the last save.</summary>
    public int WrittenCount { get; private set; }

    /// <summary>Files of the last save that could not be written (each logged).</summary>
    public int FailedCount { get; private set; }

    /// <summary>The output folder of the running or last capture.</summary>
    public string OutputFolder => _outputFolder;

    protected override void OnStart() => _camera = GetComponent<Camera>();

    /// <summary>Resets every living animator of <see cref="AnimatorList"/> to its default state.</summary>
    public void StartPreview()
    {
        foreach (Animator? animator in AnimatorList)
        {
            if (EngineObject.IsAlive(animator) && animator!.DefaultState is { } state)
                animator.Play(state);
        }
    }

    /// <summary>Starts (or restarts, keeping the start time) a capture.</summary>
    public void StartCapture()
    {
        if (!DevelopmentBuild.Allows(nameof(CameraCapture)))
            return;
        string? folder = DataFolderPath.Resolve("HeroFrameSequence/" + SpriteName, out string? error);
        if (folder is null || string.IsNullOrEmpty(SpriteName))
        {
            EngineLog.Warning($"DEBUG: CameraCapture '{SceneObject.Name}': bad sprite name '{SpriteName}': {error ?? "empty"}; no capture");
            return;
        }
        StartPreview();
        _outputFolder = folder;
        _pictures.Clear();
        _framesTaken = 0;
        _pictureIndex = 0;
        _step = 1.0 / Math.Max(1, CaptureFrameRate);
        if (_target is null)
        {
            _target = RenderTexture.GetTemporary(PictureWidth, PictureHeight);
            _target.DiscardContents();
        }
        _camera ??= GetComponent<Camera>();
        if (_camera is not null && !ReferenceEquals(_camera.TargetTexture, _target))
        {
            _cameraTarget = _camera.TargetTexture;
            _camera.TargetTexture = _target;
        }
        if (!IsRecording)
        {
            IsRecording = true;
            StartTask(HandOverFrames());
        }
    }

    protected override void OnFixedUpdate()
    {
        if (!IsRecording)
            return;
        _fixedTime += Time.FixedDeltaTime;
        if (_framesTaken >= CaptureLength)
        {
            EndCapture();
            SaveAll();
            return;
        }
        if (_startTime <= 0)
        {
            _startTime = _fixedTime;
            TakeFrame();
        }
        else if (_fixedTime - _startTime - _step * _framesTaken >= _step - 1e-6)
        {
            TakeFrame();
        }
    }

    private void TakeFrame()
    {
        _framesTaken++;
        _captureFlag = true;
    }

    // The caller the pacing needs: at the end of each flagged frame the camera's picture is handed over.
    private IEnumerator HandOverFrames()
    {
        while (IsRecording)
        {
            yield return Wait.EndOfFrame;
            if (_captureFlag && _target is not null)
            {
                _captureFlag = false;
                takeCapture(_target);
            }
        }
    }

    /// <summary>Takes one picture from <paramref name="source"/> as PNG bytes.</summary>
    public void takeCapture(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Renderers.Current is not { } renderer)
            return;
        try
        {
            byte[] rgba = renderer.ReadPixels(source.Bind(renderer), out int width, out int height);
            using var png = new MemoryStream();
            PngWriter.Write(png, rgba, width, height);
            string name = SpriteName + _pictureIndex.ToString(CultureInfo.InvariantCulture) + ".png";
            _pictures.Add(new(Path.Combine(_outputFolder, name), png.ToArray()));
            _pictureIndex++;
        }
        finally
        {
            renderer.SetRenderTarget(default);
        }
    }

    private void EndCapture()
    {
        _startTime = 0;
        IsRecording = false;
        _captureFlag = false;
        if (_camera is not null && ReferenceEquals(_camera.TargetTexture, _target))
            _camera.TargetTexture = _cameraTarget;
        _cameraTarget = null;
        RenderTexture.ReleaseTemporary(_target);
        _target = null;
    }

    // A picture that cannot be written is logged and counted as done, so the save always ends.
    private void SaveAll()
    {
        WrittenCount = 0;
        FailedCount = 0;
        foreach ((string path, byte[] bytes) in _pictures)
        {
            try
            {
                Directory.CreateDirectory(_outputFolder);
                AtomicFile.WriteAllBytes(path, bytes);
                WrittenCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailedCount++;
                EngineLog.Warning($"DEBUG: CameraCapture '{SceneObject.Name}': writing '{path}' failed: {e.Message}");
            }
        }
        _pictures.Clear();
    }

    protected override void OnDestroy()
    {
        if (IsRecording)
            EndCapture();
    }
}
