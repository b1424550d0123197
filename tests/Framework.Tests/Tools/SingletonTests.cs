/*
 * Checks that Singleton and NonMonoSingleton give each type one instance, and that Singleton holds
 * to this when threads compete or a constructor fails. The static counters last for the whole run,
 * so each counting test has a nested type of its own.
 */
using Framework.Plugin.Pattern;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Built;

        public Counted()
        {
            Interlocked.Increment(ref Built);
            // The pause keeps the constructor running while other threads ask for the instance;
            // without it, a second build could easily go unnoticed.
            Thread.Sleep(20);
        }
    }

    private sealed class Other : Singleton<Other>;

    private sealed class Failing : Singleton<Failing>
    {
        public static int Attempts;

        public Failing()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
                throw new InvalidOperationException("first build fails");
        }
    }

    private sealed class Plain : NonMonoSingleton<Plain>;

    [Fact]
    public void ManyThreadsAtOnceBuildOneInstance()
    {
        // The threads wait on this event so that they ask for the instance at nearly the same
        // moment.
        using var start = new ManualResetEventSlim();
        var seen = new Counted[8];
        Thread[] threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.Wait();
            seen[i] = Counted.Instance;
        })).ToArray();
        foreach (Thread t in threads)
            t.Start();
        start.Set();
        foreach (Thread t in threads)
            t.Join();
        Assert.Equal(1, Counted.Built);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void EachTypeHasItsOwnInstance()
    {
        Assert.NotNull(Other.Instance);
        Assert.Same(Other.Instance, Other.Instance);
        Assert.Same(Plain.Instance, Plain.Instance);
    }

    [Fact]
    public void FailingConstructorLeavesInstanceUnsetForTheNextTry()
    {
        // Assert.Throws wants this exact type, so the constructor's exception must arrive
        // unwrapped. The second access has to build again, which makes two attempts.
        Assert.Throws<InvalidOperationException>(() => Failing.Instance);
        Assert.NotNull(Failing.Instance);
        Assert.Equal(2, Failing.Attempts);
    }
}
