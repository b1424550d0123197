using BenchmarkDotNet.Running;

namespace Gorsel.Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench/Gorsel.Bench -- --filter '*'`. With
/// <see cref="Client.BareWindow.ProcessOption"/> alone it is instead the bare window process the client's start-up is
/// measured against: it opens a 1280 × 720 window, draws one frame and exits.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is [Client.BareWindow.ProcessOption])
        {
            Client.BareWindow.RunOneFrame();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
