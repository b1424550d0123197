/*
 * Checks when PatchSignature.Check accepts a downloaded list, using P-256 keys made afresh for
 * each test. The key is either set directly through PublicKeyPem or read from the publisher key
 * file in the package folder. A key decides alone: the setting that lets unsigned lists in counts
 * only where the package has none. The tests also count log messages, because the notices about a
 * missing key must come once and not with each list.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatchSignatureTests : AppTestBase
{
    private static readonly byte[] List = Encoding.UTF8.GetBytes("a.k|0123456789abcdef0123456789abcdef|1||");

    /// <summary>
    /// The publisher signs what should pass; the other key makes signatures that are well formed
    /// but come from the wrong signer.
    /// </summary>
    private readonly ECDsa _publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public override void Dispose()
    {
        _publisher.Dispose();
        _other.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// PatchSignature.Sign returns text, while Check takes the signature as the bytes of a
    /// downloaded file.
    /// </summary>
    private static byte[] Sig(byte[] list, ECDsa key) => Encoding.ASCII.GetBytes(PatchSignature.Sign(list, key));

    public static TheoryData<string> RefusedCases => new() { "other key", "changed list", "missing", "not base64" };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void WithAKeySetABadOrMissingSignatureRefusesTheList(string kind)
    {
        ExpectLog("is refused");
        PatchSignature.PublicKeyPem = _publisher.ExportSubjectPublicKeyInfoPem();
        // A copy, because List is shared by the tests. Only its first letter changes, and the
        // signature is made over the unchanged List, so a single differing byte must be enough for
        // refusal.
        byte[] changed = [.. List];
        changed[0] = (byte)'b';
        (byte[] list, byte[]? sig) = kind switch
        {
            "other key" => (List, Sig(List, _other)),
            "changed list" => (changed, Sig(List, _publisher)),
            "missing" => (List, null),
            _ => (List, Encoding.ASCII.GetBytes("%%%")),
        };

        Assert.False(PatchSignature.Check(list, sig, "server list"));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("server list") && l.Message.Contains("is refused"));
    }

    [Fact]
    public void TheRightSignatureIsAccepted()
    {
        PatchSignature.PublicKeyPem = _publisher.ExportSubjectPublicKeyInfoPem();
        Assert.True(PatchSignature.Check(List, Sig(List, _publisher), "server list"));
        // Acceptance must be quiet: nothing above the plain log level.
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void WithoutAPackageKeyListsAreRefusedAndThatIsSaidOncePerStart()
    {
        ExpectLog("carries no publisher key");

        Assert.False(PatchSignature.HasKey);
        Assert.False(PatchSignature.Check(List, null, "server list"));
        // Even a correct signature is refused, as there is no key to check it against. This is the
        // second refusal, yet the error below must appear once.
        Assert.False(PatchSignature.Check(List, Sig(List, _publisher), "server list"));
        Assert.Single(Log, l => l.Type == LogType.Error && l.Message.Contains("carries no publisher key"));
    }

    [Fact]
    public void WithoutAPackageKeyTheDevelopmentSettingLetsUnsignedListsInAndThatIsSaidOncePerStart()
    {
        Environment.SetEnvironmentVariable(PatchSignature.AllowUnsignedVariable, "1");
        try
        {
            Assert.True(PatchSignature.Check(List, null, "server list"));
            // A second kind of file goes through the same check, so the single message below holds
            // across names, not per name.
            Assert.True(PatchSignature.Check(List, null, "head configuration"));
        }
        finally
        {
            // The variable belongs to the whole process; left set, it would let unsigned lists
            // into later tests.
            Environment.SetEnvironmentVariable(PatchSignature.AllowUnsignedVariable, null);
        }
        Assert.Single(Messages, m => m.Contains("taken without a signature check"));
    }

    private string PackageKeyPath => Path.Combine(PathUtils.GetDir(ProviderType.App), ResourceNames.PublisherKeyFile);

    [Fact]
    public void TheKeyComesFromThePackageAndTheDevelopmentSettingCannotOverruleIt()
    {
        ExpectLog("is refused");
        // The key file has to be in place before HasKey or Check is first called, and its folder
        // may not exist yet.
        Directory.CreateDirectory(PathUtils.GetDir(ProviderType.App));
        File.WriteAllText(PackageKeyPath, _publisher.ExportSubjectPublicKeyInfoPem());
        PatchSignature.AllowUnsigned = true;

        Assert.True(PatchSignature.HasKey);
        Assert.True(PatchSignature.Check(List, Sig(List, _publisher), "server list"));
        Assert.False(PatchSignature.Check(List, Sig(List, _other), "server list"));
        Assert.False(PatchSignature.Check(List, null, "server list"));
    }

    public static TheoryData<string> UnusableKeys => new() { "private key", "other curve", "not pem", "empty" };

    /// <summary>
    /// A key file that cannot be used must not count as no key. HasKey stays true, so AllowUnsigned
    /// does not open the way, and a list with the publisher's own signature is still refused. The
    /// P-384 key is a valid public key on the wrong curve, and the private key is the right pair in
    /// the wrong form.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void AnUnusablePackageKeyRefusesEveryList(string kind)
    {
        ExpectLog("is not a PEM P-256 public key");
        ExpectLog("is refused");
        using ECDsa p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Directory.CreateDirectory(PathUtils.GetDir(ProviderType.App));
        File.WriteAllText(PackageKeyPath, kind switch
        {
            "private key" => _publisher.ExportPkcs8PrivateKeyPem(),
            "other curve" => p384.ExportSubjectPublicKeyInfoPem(),
            "not pem" => "publisher key",
            _ => "",
        });
        PatchSignature.AllowUnsigned = true;

        Assert.True(PatchSignature.HasKey);
        Assert.False(PatchSignature.Check(List, Sig(List, _publisher), "server list"));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains(ResourceNames.PublisherKeyFile));
    }
}
