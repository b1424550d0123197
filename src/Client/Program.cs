using Gorsel.Engine.Audio;
using Gorsel.Engine.Audio.Raylib;
using Gorsel.Engine.Audio.Silent;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Input.Raylib;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Scene;

namespace Gorsel.Client;

/// <summary>The executable: opens the window (or runs headless), creates the first scene and runs the frame loop.</summary>
public static class Program
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code of a run that could not start (or failed on the way).</summary>
    public const int RunError = 1;

    public static int Main(string[] args)
    {
        ClientOptions options;
        try
        {
            options = ClientOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"gorsel: {e.Message}");
            Console.Error.WriteLine(ClientOptions.Usage);
            return UsageError;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }
        if ((Framework.GameConfig.LoadFromBundleVariableProblem() ?? Framework.Debug.DevelopmentBuildVariableProblem()) is { } settingProblem)
        {
            Console.Error.WriteLine($"gorsel: {settingProblem}.");
            return UsageError;
        }
        // A screenshot that cannot be saved is known now, not after every frame has run.
        if (options.ScreenshotPath != null && StartChecks.CannotWriteBeside(options.ScreenshotPath) is { } shotProblem)
        {
            Console.Error.WriteLine($"gorsel: --screenshot cannot save {options.ScreenshotPath}: {shotProblem}.");
            return UsageError;
        }
        if (StartChecks.DataFolderProblem() is { } dataProblem)
        {
            Console.Error.WriteLine($"gorsel: {dataProblem}.");
            return RunError;
        }
        if (options.PackagePath != null)
            Application.PackagePath = options.PackagePath;
        // Bundle mode is the stored preference (the data folder is known to work by now).
        if (StartChecks.PackageProblem(Application.PackagePath, Framework.GameConfig.getABConfig) is { } packageProblem)
        {
            Console.Error.WriteLine($"gorsel: {packageProblem}.");
            return UsageError;
        }
        StartUpProfile.Begin();

        try
        {
            using var signals = new StopSignals();
            return Run(options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or DllNotFoundException)
        {
            Console.Error.WriteLine($"gorsel: {e.Message}");
            return RunError;
        }
        catch (Exception e)
        {
            // Not an expected failure: the trace is for whoever mends it.
            Console.Error.WriteLine($"gorsel: {e.Message}");
            Console.Error.WriteLine(e);
            return RunError;
        }
        finally
        {
            StartUpProfile.WaitForWrite();
        }
    }

    private static int Run(ClientOptions options)
    {
        Framework.GameComposition.Compose();
        // What needs no window is done on workers while it opens.
        WindowOverlap.Begin();
        IGraphicsDevice device = options.Headless
            ? new HeadlessGraphicsDevice { KeepLastFrame = options.ScreenshotPath != null }
            : new RaylibGraphicsDevice { KeepLastFrame = options.ScreenshotPath != null };
        WindowOverlap.End();
        using var host = new GameHost(device);
        try
        {
            if (options.Headless)
            {
                // The software renderer draws what the window would.
                host.AddRenderPass(new CameraRenderPass(Renderers.For(device)));
            }
            else
            {
                Input.Source = new RaylibInputSource();
                // A script that never returns holds the frame loop; the window's close button still stops it.
                var window = (RaylibGraphicsDevice)device;
                Framework.Lua.LuaModule.WhileScriptOverrun = () =>
                {
                    if (window.PollCloseRequest())
                        Framework.Lua.LuaModule.Instance.InterruptScripts();
                };
                AudioPlayback.SetDevice(new RaylibAudioDevice());
                host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            }

            SceneObject steward = FirstScene.Build();
            var bootstrap = steward.AddComponent<Framework.Steward>();
            steward.AddComponent<StartUpProfileEnd>().HasGameStarted = () => bootstrap.HasGameStarted;
            if (Framework.Debug.isDebugBuild)
                steward.AddComponent<Engine.UI.RenderStatisticsOverlay>();
            if (options.Frames is int frames)
            {
                FrameLimit limit = steward.AddComponent<FrameLimit>();
                limit.Frames = frames;
                limit.HasGameStarted = () => bootstrap.HasGameStarted;
            }

            host.Run();
            int code = Application.ExitCode;

            if (options.ScreenshotPath != null && code == 0)
                SaveScreenshot(device, options.ScreenshotPath);
            return code;
        }
        finally
        {
            AudioPlayback.SetDevice(new SilentAudioDevice());
        }
    }

    private static void SaveScreenshot(IGraphicsDevice device, string path)
    {
        byte[] pixels = device.CaptureFrame(out int width, out int height);
        PngWriter.Save(path, pixels, width, height);
        Console.WriteLine($"CLIENT: saved the last frame ({width}x{height}) to {Path.GetFullPath(path)}");
    }
}
