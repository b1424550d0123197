using System.Net.Sockets;
using System.Runtime.InteropServices;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Tests;

namespace Gorsel.Client.Tests;

/// <summary>
/// A window start that fails after an earlier window of the same process closed: the X server
/// accepts the connection and then drops it (as one does while it resets). Raylib goes on to set up
/// its GL state even then, with the entry points of the earlier window's driver.
/// </summary>
public sealed class WindowStartFailureTests
{
    [DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [WindowFact]
    public void AFailedStartAfterAClosedWindowIsAnErrorAndTheNextWindowStillDraws()
    {
        EngineLog.EchoToConsole = false;
        string display = Environment.GetEnvironmentVariable("DISPLAY")!;
        using (var first = new RaylibGraphicsDevice(64, 48, "before the failed start"))
            Assert.False(first.IsHeadless);

        int number = 900 + Random.Shared.Next(90);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
        server.Listen();
        using var dropping = new CancellationTokenSource();
        Task dropper = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using Socket client = await server.AcceptAsync(dropping.Token);
                    client.Close();
                }
            }
            catch (OperationCanceledException)
            {
                // The test is done with the server.
            }
        });

        // GLFW reads the C library's environment, which the managed one does not reach.
        SetEnv("DISPLAY", $":{number}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibGraphicsDevice(64, 48, "dropped"));
            Assert.Contains("could not open", e.Message);
            Assert.Contains("Failed to open display", e.Message);
        }
        finally
        {
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            dropping.Cancel();
            dropper.Wait();
        }

        using var next = new RaylibGraphicsDevice(64, 48, "after the failed start");
        next.BeginFrame();
        next.Clear(new System.Numerics.Vector4(0f, 1f, 0f, 1f));
        next.EndFrame();
        byte[] pixels = next.CaptureFrame(out _, out _);
        Assert.Equal([0, 255, 0], pixels[..3]);
    }
}
