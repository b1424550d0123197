/*
 * Checks what BlurUtils.GaussianBlur records into a command buffer; the buffer is not executed
 * here. Each test records one blur into a fresh buffer and then reads back its command list, so
 * order, passes and targets are compared instead of pixels.
 */
using Framework.PostProcessing;
using Gorsel.Engine.Rendering;
using Xunit;

namespace Gorsel.Framework.Tests.PostProcessing;

/// <summary>The recorded forms of the shared Gaussian blur.</summary>
public sealed class BlurUtilsCommandBufferTests : PostFxTestBase
{
    /// <summary>
    /// Each row holds two spreads, the expected number of kernel computations and the expected
    /// commands. Spreads 2 and 2.00005 count as equal, so one kernel serves both blits; 4 and 2
    /// differ, so the two arrays are set again before the second blit.
    /// </summary>
    public static TheoryData<float, float, int, CommandBufferCommandKind[]> Spreads => new()
    {
        { 2f, 2f, 1, [CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.Blit, CommandBufferCommandKind.Blit] },
        { 2f, 2.00005f, 1, [CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.Blit, CommandBufferCommandKind.Blit] },
        { 4f, 2f, 2, [CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.Blit,
            CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.SetGlobalFloatArray, CommandBufferCommandKind.Blit] },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void TheKernelIsComputedOncePerDistinctSpread(float theta1, float theta2, int computations, CommandBufferCommandKind[] kinds)
    {
        var src = new RenderTexture(8, 8);
        var tmp = new RenderTexture(8, 8);
        var dst = new RenderTexture(4, 4);
        var cmd = new CommandBuffer("Blur");
        // The counter is static and keeps its value between tests, so only its growth across the
        // call can be compared.
        int before = BlurUtils.WeightComputations;

        BlurUtils.GaussianBlur(cmd, src, tmp, dst, theta1, theta2);

        Assert.Equal(computations, BlurUtils.WeightComputations - before);
        Assert.Equal(kinds, cmd.Commands.Select(c => c.Kind));
        Assert.Equal([BlurUtils.GaussianBlurPassX, BlurUtils.GaussianBlurPassY], cmd.Commands.Where(c => c.Kind == CommandBufferCommandKind.Blit).Select(c => c.Pass));
    }

    [Fact]
    public void TheInPlaceFormBlursTheSourceThroughTheTemporaryBackIntoItself()
    {
        var src = new RenderTexture(8, 8);
        var tmp = new RenderTexture(8, 8);
        var cmd = new CommandBuffer("Blur");

        // The source is read by the first blit and written by the second, so the temporary must
        // hold the half-done blur in between.
        BlurUtils.GaussianBlur(cmd, src, tmp, 3f);

        CommandBufferCommand[] blits = cmd.Commands.Where(c => c.Kind == CommandBufferCommandKind.Blit).ToArray();
        Assert.Equal([(RenderTargetIdentifier)src, tmp], blits.Select(b => b.Source));
        Assert.Equal([(RenderTargetIdentifier)tmp, src], blits.Select(b => b.Destination));
    }
}
