/*
 * Runs the bundle builder's command line with and without a publisher key and checks the key file
 * in the bundle folder, the patch list, the package version and the error output. Build points at
 * the same content, output and records folders of the fixture on every call, so a second call
 * within a test is a rebuild over the first. KeyFile writes the key text to pass in, and
 * PackageKey is where the builder should put it.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Tools.Tests;

/// <summary>The bundle builder's --patch-public-key: the publisher's key goes into the package, and only a public P-256 key.</summary>
public sealed class PublisherKeyBuildTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithSample();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        _fx.Dispose();
    }

    private string KeyFile(string text)
    {
        // The random part keeps several keys of one test apart. The refusal test also looks for
        // this file name in the error output.
        string path = Path.Combine(_fx.Root, "key-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(path, text);
        return path;
    }

    private int Build(params string[] extra) => BundleBuilder.Program.Main(
        ["--content", _fx.Content, "--out", _fx.Out, "--records", Path.Combine(_fx.Root, "records"), .. extra]);

    private string PackageKey => Path.Combine(_fx.BundleDir, ResourceNames.PublisherKeyFile);

    [Fact]
    public void TheKeyIsWrittenIntoThePackageUnlistedAndVerifiesWhatThePublisherSigns()
    {
        Assert.Equal(0, Build("--patch-public-key", KeyFile(_key.ExportSubjectPublicKeyInfoPem())));

        string pem = File.ReadAllText(PackageKey);
        byte[] data = Encoding.UTF8.GetBytes("a.k|0123456789abcdef0123456789abcdef|1||");
        // Verifies with the key text read back from the package, not with the key in memory, so a
        // damaged copy would fail here. Sign returns text, which Verify takes as bytes.
        Assert.True(PatchSignature.Verify(data, Encoding.ASCII.GetBytes(PatchSignature.Sign(data, _key)), pem));
        PatchInfo list = PatchInfo.Parse(File.ReadAllBytes(Path.Combine(_fx.BundleDir, "patch_info")))!;
        Assert.False(list.Contains(ResourceNames.PublisherKeyFile));
    }

    [Fact]
    public void ARebuildWithoutTheOptionTakesTheKeyOutAndAnotherKeyChangesThePackageVersion()
    {
        Assert.Equal(0, Build("--patch-public-key", KeyFile(_key.ExportSubjectPublicKeyInfoPem())));
        string first = File.ReadAllText(Path.Combine(_fx.BundleDir, "package_version"));
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Equal(0, Build("--patch-public-key", KeyFile(other.ExportSubjectPublicKeyInfoPem())));
        // The content is the same in both builds, so only the changed key can account for the new
        // version.
        Assert.NotEqual(first, File.ReadAllText(Path.Combine(_fx.BundleDir, "package_version")));

        Assert.Equal(0, Build());
        // The output folder still held the key of the build before, so the builder has to delete
        // it, not merely skip writing it.
        Assert.False(File.Exists(PackageKey));
    }

    public static TheoryData<string> RefusedKeys => new() { "private key", "other curve", "not pem", "missing file" };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void OnlyAPublicP256KeyIsTakenAndNothingIsWrittenOtherwise(string kind)
    {
        using ECDsa p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string path = kind switch
        {
            "private key" => KeyFile(_key.ExportPkcs8PrivateKeyPem()),
            "other curve" => KeyFile(p384.ExportSubjectPublicKeyInfoPem()),
            "not pem" => KeyFile("publisher"),
            _ => Path.Combine(_fx.Root, "nowhere.pem"),
        };
        var errors = new StringWriter();
        TextWriter saved = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        Console.SetError(errors);
        try
        {
            Assert.NotEqual(0, Build("--patch-public-key", path));
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Contains(Path.GetFileName(path), errors.ToString());
        Assert.False(File.Exists(PackageKey));
    }

    [Fact]
    public void ContentCannotShipAFileUnderTheKeysName()
    {
        _fx.Put("raw/" + ResourceNames.PublisherKeyFile, _key.ExportSubjectPublicKeyInfoPem());

        // The fixture's Build lets the BuildException through, whereas Program.Main reports a
        // refused key by its exit code and error output.
        var ex = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains(ResourceNames.PublisherKeyFile, ex.Message);
    }
}
