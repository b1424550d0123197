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

        try
        {
            Run(options);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"gorsel: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    private static void Run(ClientOptions options)
    {
        if (options.PackagePath != null)
            Application.PackagePath = options.PackagePath;

        IGraphicsDevice device = options.Headless
            ? new HeadlessGraphicsDevice()
            : new RaylibGraphicsDevice { KeepLastFrame = options.ScreenshotPath != null };
        using var host = new GameHost(device);
        try
        {
            if (options.Headless)
            {
                host.AddRenderPass(new CameraRenderPass());
            }
            else
            {
                Input.Source = new RaylibInputSource();
                AudioPlayback.SetDevice(new RaylibAudioDevice());
                host.AddRenderPass(new CameraRenderPass(new RaylibRenderer()));
            }

            SceneObject steward = FirstScene.Build();
            steward.AddComponent<Framework.Steward>();
            if (options.Frames is int frames)
                steward.AddComponent<FrameLimit>().Frames = frames;

            host.Run();

            if (options.ScreenshotPath != null)
                SaveScreenshot(device, options.ScreenshotPath);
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
