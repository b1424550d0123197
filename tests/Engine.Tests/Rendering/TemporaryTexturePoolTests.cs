using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Tests.Rendering;

/// <summary>The pool of temporary render textures gives back what no one takes again, within a byte cap.</summary>
public sealed class TemporaryTexturePoolTests : EngineTestBase
{
    // Textures an earlier test's objects gave back while the process reset ran may still wait in the pool.
    public TemporaryTexturePoolTests() => RenderTexture.ReleaseAllTemporary();

    [Fact]
    public void ASizeUsedOnceIsDestroyedAfterAFewFramesWhileOneTakenEachFrameStays()
    {
        long before = RenderTexture.TemporaryBytes;
        RenderTexture once = RenderTexture.GetTemporary(300, 200, 16);
        RenderTexture.ReleaseTemporary(once);
        RenderTexture steady = RenderTexture.GetTemporary(64, 64, 16);
        for (int f = 0; f < RenderTexture.PoolFramesKept + 3; f++)
        {
            RenderTexture.ReleaseTemporary(steady);
            Host.RunFrame();
            Assert.Same(steady, RenderTexture.GetTemporary(64, 64, 16));
        }

        Assert.True(once.IsDestroyed, "a size no one took again stayed in the pool");
        Assert.False(steady.IsDestroyed);
        Assert.Equal(0, RenderTexture.PooledCount);
        Assert.Equal(steady.EstimatedBytes, RenderTexture.TemporaryBytes - before);
    }

    [Fact]
    public void ReleasingBeyondTheByteCapDestroysTheOldestPooledFirst()
    {
        // 1024 × 1024 with depth: 8 MiB each; the cap holds twelve of them.
        long before = RenderTexture.TemporaryBytes;
        var taken = new List<RenderTexture>();
        for (int i = 0; i < 16; i++)
            taken.Add(RenderTexture.GetTemporary(1024, 1024 + i, 24));
        foreach (RenderTexture t in taken)
            RenderTexture.ReleaseTemporary(t);

        Assert.True(RenderTexture.PooledBytes <= RenderTexture.PoolByteLimit, $"{RenderTexture.PooledBytes} bytes pooled");
        Assert.True(taken[0].IsDestroyed);
        Assert.False(taken[^1].IsDestroyed);
        Assert.Equal(RenderTexture.PooledBytes, RenderTexture.TemporaryBytes - before);
    }
}
