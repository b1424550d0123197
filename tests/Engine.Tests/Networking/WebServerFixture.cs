/*
 * Writes a folder with one known file under the temp path, serves it over loopback, and on
 * disposal stops the server before deleting the folder.
 */
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Engine.Tests.Networking;

/// <summary>A loopback server with one 5000-byte file, started before the test's host exists.</summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "gorsel-web-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The byte cast keeps i * 7 modulo 256, so index 37 (259) holds 3.
    /// </summary>
    public byte[] Body { get; } = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public PatchServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "files"));
        File.WriteAllBytes(Path.Combine(Root, "files", "data.bin"), Body);
        Server = await PatchServerHost.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        Directory.Delete(Root, recursive: true);
    }
}
