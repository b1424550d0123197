using Framework.Download;
using Framework.Patch;
using Gorsel.Engine.Core;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>Whether the start-up download asks the player first, and how it names the size.</summary>
public sealed class DownloadNoticeTests : AppTestBase
{
    public static TheoryData<NetworkReachability, long, bool> Sizes => new()
    {
        // network, bytes to download, starts without asking
        { NetworkReachability.ReachableViaLocalAreaNetwork, 104857600, true },
        // One byte over the limit asks, though both round to the same single-precision value.
        { NetworkReachability.ReachableViaLocalAreaNetwork, 104857601, false },
        { NetworkReachability.ReachableViaLocalAreaNetwork, 0, true },
        { NetworkReachability.ReachableViaCarrierDataNetwork, 0, true },
        { NetworkReachability.ReachableViaCarrierDataNetwork, 1, false },
        { NetworkReachability.NotReachable, 0, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheDownloadStartsUnaskedOnlyWithinTheNetworksLimit(NetworkReachability network, long bytes, bool unasked)
    {
        Application.InternetReachability = network;
        DownloadSetting.ResetStatics();

        Patcher.OpenToDownloadNoticePatchUI(bytes);

        Assert.Equal(unasked, Patcher.IsDownloadConfirmed);
        Assert.Equal(unasked ? 0 : 1, Messages.Count(m => m.Contains("conversion|patch_size", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1000L, "0.001")]
    [InlineData(1L, "0.001")]
    [InlineData(1048576L, "1")]
    [InlineData(1572864L, "1.5")]
    [InlineData(3221225472L, "3072")]
    public void TheSizeIsShownInMegabytesToThreeDecimalsAndAtLeastOneThousandth(long bytes, string shown) =>
        Assert.Equal(shown, Patcher.FormatSizeMB(bytes));
}
