using global::Brisle.Binding;

namespace Gorsel.Bench.Brisle;

/// <summary>The instance target of the call benchmarks.</summary>
[LuaBind("BenchObject")]
public sealed class BenchObject
{
    public int Touches;

    public float Value { get; set; }

    public void Touch() => Touches++;
}
