/*
 * Starts one small Kestrel server per kind of bad certificate, so that a client's refusal can be
 * tested by its cause. The constructor makes each certificate, hands it to Start, and files the
 * resulting address in Urls under the peer's name. Each server is also kept in a list, which
 * Dispose walks to shut them all down.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gorsel.Framework.Tests.Network;

/// <summary>
/// HTTPS peers on 127.0.0.1 (port 0), each on a certificate that is wrong in one more way: self-signed for
/// 127.0.0.1 ("untrusted"), self-signed for another name ("othername"), self-signed and expired ("expired").
/// Each answers "/" with "ok". One per test class.
/// </summary>
public sealed class TlsPeer : IDisposable
{
    private readonly List<WebApplication> _apps = [];

    public TlsPeer()
    {
        // One reading of the clock serves all three, with a day of margin on both sides of the
        // valid ones. The expired certificate ran from ten days ago to two days ago, so small
        // clock differences cannot make it valid.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        Urls["untrusted"] = Start(MakeCertificate("127.0.0.1", now.AddDays(-1), now.AddDays(1)));
        Urls["othername"] = Start(MakeCertificate("example.invalid", now.AddDays(-1), now.AddDays(1)));
        Urls["expired"] = Start(MakeCertificate("127.0.0.1", now.AddDays(-10), now.AddDays(-2)));
    }

    /// <summary>"https://127.0.0.1:port" by peer name.</summary>
    public Dictionary<string, string> Urls { get; } = [];

    public void Dispose()
    {
        foreach (WebApplication app in _apps)
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private string Start(X509Certificate2 certificate)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        WebApplication app = builder.Build();
        app.Map("/", () => Results.Text("ok"));
        app.StartAsync().GetAwaiter().GetResult();
        // Added only after a successful start, so Dispose stops servers that really run.
        _apps.Add(app);
        // Each server listens on a single endpoint, so the first address is the only one; its port
        // is known only after the start.
        return app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    private static X509Certificate2 MakeCertificate(string name, DateTimeOffset from, DateTimeOffset until)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Clients match the host against these alternative names. An IP address needs an address
        // entry, since a DNS entry holding the same digits would not match it.
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(name, out IPAddress? address))
            names.AddIpAddress(address);
        else
            names.AddDnsName(name);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 made = request.CreateSelfSigned(from, until);
        // Reloading from PFX detaches the certificate from key and made, which are disposed on
        // return while the server goes on using it.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
