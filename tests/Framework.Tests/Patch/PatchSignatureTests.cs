using System.Security.Cryptography;
using System.Text;
using Framework.Patch;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Patch;

public sealed class PatchSignatureTests : AppTestBase
{
    private static readonly byte[] List = Encoding.UTF8.GetBytes("a.k|0123456789abcdef0123456789abcdef|1||");

    private readonly ECDsa _publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public override void Dispose()
    {
        _publisher.Dispose();
        _other.Dispose();
        base.Dispose();
    }

    private static byte[] Sig(byte[] list, ECDsa key) => Encoding.ASCII.GetBytes(PatchSignature.Sign(list, key));

    public static TheoryData<string> RefusedCases => new() { "other key", "changed list", "missing", "not base64" };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void WithAKeySetABadOrMissingSignatureRefusesTheList(string kind)
    {
        ExpectLog("the list is refused");
        PatchSignature.PublicKeyPem = _publisher.ExportSubjectPublicKeyInfoPem();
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
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("server list") && l.Message.Contains("refused"));
    }

    [Fact]
    public void TheRightSignatureIsAccepted()
    {
        PatchSignature.PublicKeyPem = _publisher.ExportSubjectPublicKeyInfoPem();
        Assert.True(PatchSignature.Check(List, Sig(List, _publisher), "server list"));
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    [Fact]
    public void WithoutAKeyListsAreTakenAndThatIsSaidOncePerStart()
    {
        Assert.True(PatchSignature.Check(List, null, "server list"));
        Assert.True(PatchSignature.Check(List, null, "server list"));
        Assert.Single(Messages, m => m.Contains("without a signature check"));
    }

    [Fact]
    public void AKeyFileThatCannotBeReadRefusesEveryList()
    {
        ExpectLog("cannot be read");
        ExpectLog("is not a PEM public key");
        Environment.SetEnvironmentVariable(PatchSignature.PublicKeyVariable, Path.Combine(Root, "missing.pem"));
        try
        {
            Assert.False(PatchSignature.Check(List, Sig(List, _publisher), "server list"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(PatchSignature.PublicKeyVariable, null);
        }
    }
}
