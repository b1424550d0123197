using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Framework.Lua;
using Framework.Network;
using Framework.UI;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gorsel.Client.Tests;

/// <summary>
/// The sample's Network window on the software renderer: opened from the lobby, it shows the text and the picture
/// a loopback server holds (the picture's pixels on screen), shows each request's error when no server answers,
/// and opens and closes twenty times without its loader table or windows growing.
/// </summary>
public sealed class NetworkWindowTests : SampleLobbyWindowTest
{
    private static readonly (int R, int G, int B) Disc = (30, 170, 160), Ground = (240, 200, 80);

    // How the window's lines begin once an answer came, in the language of a fresh start.
    private static readonly string TextDone = SampleGame.Texts(SampleGame.FirstLanguage)["1114"].Split('%')[0];
    private static readonly string PictureDone = SampleGame.Texts(SampleGame.FirstLanguage)["1116"].Split('%')[0];

    [Fact]
    public void TheWindowShowsTheServersTextAndPictureAndTheErrorsWithoutIt()
    {
        WebApplication server = StartServer(out string url);
        try
        {
            RunLobby("network test", (host, input, _) => Play(host, input, url), headless: true);
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private void Play(GameHost host, ScriptedInput input, string url)
    {
        LuaModule.Instance.MainState!.DoString($"require('ui.NetworkWindow').server = '{url}'", "test");
        UIController window = Open(host, input);
        Assert.True(Pump(host, () => State(window, "TextState").StartsWith(TextDone, StringComparison.Ordinal)
            && State(window, "ImageState").StartsWith(PictureDone, StringComparison.Ordinal)),
            $"no answers: '{State(window, "TextState")}' / '{State(window, "ImageState")}'\n" + string.Join("\n", Log));
        Assert.Contains("Hello from the patch server", State(window, "TextState"), StringComparison.Ordinal);
        host.RunFrames(2);
        Transform picture = window.GetParaChild("Panel/Picture")!;
        (Vector2 centre, float half) = ScreenSpan(picture);
        byte[] frame = host.Device.CaptureFrame(out int width, out int height);
        AssertNear(Disc, Pixel(frame, width, height, centre), "the picture's disc");
        AssertNear(Ground, Pixel(frame, width, height, centre + new Vector2(half * 0.9f, half * 0.9f)), "the picture's corner");

        // No server: "Fetch again" shows what each request ended with, and the picture goes.
        LuaModule.Instance.MainState!.DoString($"require('ui.NetworkWindow').server = '{DeadServer()}'", "test");
        input.Click(ScreenCentre(window.GetParaChild("Panel/BtnFetch")!));
        Assert.True(Pump(host, () => State(window, "TextState").StartsWith(SampleGame.Text(SampleGame.FirstLanguage, 1115, 1, ""), StringComparison.Ordinal)
            && State(window, "ImageState").StartsWith(SampleGame.Text(SampleGame.FirstLanguage, 1117, 1, ""), StringComparison.Ordinal)),
            $"no errors: '{State(window, "TextState")}' / '{State(window, "ImageState")}'");
        Assert.Contains("refused", State(window, "TextState"), StringComparison.OrdinalIgnoreCase);
        Assert.Null(window.GetParaChild("Panel/Picture")!.SceneObject.GetComponent<RawImage>()!.Texture);
        input.TapKey(Key.Escape);
        Assert.True(host.RunUntil(() => UIFactory.Instance.GetUI(_opened[^1]) is null, 120), "the back key did not close the window");

        // Twenty openings against the server: one loader for the picture, no window left behind.
        LuaModule.Instance.MainState!.DoString($"require('ui.NetworkWindow').server = '{url}'", "test");
        int loaders = 0;
        for (int i = 0; i < 20; i++)
        {
            UIController again = Open(host, input);
            Assert.True(Pump(host, () => State(again, "TextState").StartsWith(TextDone, StringComparison.Ordinal)
                && State(again, "ImageState").StartsWith(PictureDone, StringComparison.Ordinal)),
                $"round {i}: '{State(again, "TextState")}' / '{State(again, "ImageState")}'");
            input.TapKey(Key.Escape);
            host.RunFrames(2);
            if (i == 0)
                loaders = WebResourcesHelper.loadersDict.Count;
        }
        Assert.Equal(loaders, WebResourcesHelper.loadersDict.Count);
        Assert.All(_opened, id => Assert.Null(UIFactory.Instance.GetUI(id)));
        Assert.NotNull(Panel(1));
        Assert.Empty(Complaints);
    }

    private readonly List<int> _opened = [];

    // The lobby's button opens the next panel; returns it once loaded.
    private UIController Open(GameHost host, ScriptedInput input)
    {
        int before = UIFactory.Instance.LastId;
        // Past the button's half-second guard against double clicks.
        Clock.Advance(1);
        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnNetwork")!));
        Assert.True(host.RunUntil(() => UIFactory.Instance.LastId > before && Panel(UIFactory.Instance.LastId) is not null, 120),
            "the Network button opened no window: " + string.Join("\n", Log));
        host.RunFrames(2);
        _opened.Add(UIFactory.Instance.LastId);
        return Panel(UIFactory.Instance.LastId)!;
    }

    private static string State(UIController window, string name) =>
        window.GetParaChild("Panel/" + name)?.SceneObject.GetComponent<Text>()?.Value ?? "";

    // Frames with a short sleep, so the requests get on, until the condition or 10 s of real time. The software
    // renderer's frames are slow at this size: the clock moves a tenth of a second a frame, so the HTTP module's
    // one-second pause after a failed try passes in a few frames.
    private bool Pump(GameHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 10)
                return false;
            Clock.Advance(0.1);
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, Vector2 screen)
    {
        int x = Math.Clamp((int)screen.X, 0, width - 1), y = Math.Clamp(height - 1 - (int)screen.Y, 0, height - 1);
        int at = (y * width + x) * 4;
        return (rgba[at], rgba[at + 1], rgba[at + 2]);
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12,
            $"{what}: expected {expected}, got {actual}");

    // A port that was free a moment ago: nothing answers there.
    private static string DeadServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }

    // Serves content/raw/net under "sample/", as the patch server of `./run --patch` does.
    private static WebApplication StartServer(out string url)
    {
        string folder = Path.Combine(SampleGame.Content(), "raw", "net");
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        app.Map("/sample/{name}", (string name) => Path.GetFileName(name) == name && File.Exists(Path.Combine(folder, name))
            ? Results.File(Path.Combine(folder, name), "application/octet-stream")
            : Results.NotFound());
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return app;
    }
}
