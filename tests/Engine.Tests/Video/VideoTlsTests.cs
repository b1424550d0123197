/*
 * Plays a clip over https from a Kestrel server inside the test process, using a certificate made
 * on the spot. The certificate is also written out as a PEM file, and whether VideoSource.CaFile
 * points to it decides if preparation succeeds. A second test needs no server and checks how
 * locations are accepted when no such file is set.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Video;
using Gorsel.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gorsel.Engine.Tests.Video;

/// <summary>An https video from a loopback server whose certificate (for 127.0.0.1) no system authority signed.</summary>
public sealed class VideoTlsTests : EngineTestBase
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnHttpsVideoPlaysOnlyWhenItsServersCertificateIsTrusted(bool trusted)
    {
        string folder = Path.Combine(DataDirectory, "tls");
        Directory.CreateDirectory(folder);
        using X509Certificate2 certificate = MakeCertificate();
        string caFile = Path.Combine(folder, "own-ca.pem");
        // The PEM export holds the certificate only, not its private key, which is all a client
        // needs to verify the server.
        File.WriteAllText(caFile, certificate.ExportCertificatePem());
        if (trusted)
            VideoSource.CaFile = caFile;
        string clip = VideoClips.RedOverBlue();
        await using WebApplication server = await StartServer(certificate, clip);
        // The server listens on port 0, so the system picks a free port and the real address is
        // known only after the start.
        string url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/clip";
        if (!trusted)
            ExpectLog("VIDEO: '" + url + "' failed: the probe failed");
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();

        // Opening succeeds in both cases, because the certificate is first met when the probe
        // connects; the difference shows in the wait below.
        Assert.True(player.Open(url), player.Error);

        Assert.Equal(trusted, player.WaitUntilPrepared(s_wait));
    }

    [Fact]
    public void WithoutAFileOfTrustedCertificatesHttpsIsRefusedAndHttpStillOpens()
    {
        VideoSource.CaFile = null;

        Assert.False(VideoSource.TryCreate("https://cdn.example.com/a.webm", out _, out string error));
        Assert.Contains("trusted certificates", error);
        Assert.True(VideoSource.TryCreate("http://cdn.example.com/a.webm", out VideoSource? plain, out _));
        // Plain http must still work without the file, and its decoder arguments then carry no TLS
        // option.
        Assert.DoesNotContain("-tls_verify", plain!.VideoStart().ArgumentList);
    }

    /// <summary>
    /// Makes a self-signed certificate valid from a day ago to a day ahead, which leaves room for
    /// clock differences.
    /// </summary>
    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The URL names an IP address, so the address has to be listed as an alternative name for
        // host checks to match it.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Marks the certificate as an authority, so that the same certificate can serve as its own
        // trust root.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel needs the key in a form it can hand to the TLS layer.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// Returns a server that is already listening; the caller owns it and must dispose it. It
    /// answers every path with the clip, so the "/clip" in the URL is only a label.
    /// </summary>
    private static async Task<WebApplication> StartServer(X509Certificate2 certificate, string clip)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        WebApplication app = builder.Build();
        app.Run(context => Results.File(clip, "video/webm").ExecuteAsync(context));
        await app.StartAsync();
        return app;
    }
}
