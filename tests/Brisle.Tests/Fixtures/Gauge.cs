using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>Number and boolean members whose accessors run no other code, beside twins whose accessors do.</summary>
[LuaBind("Gauge")]
public class Gauge
{
    public double Level { get; set; }

    public bool On;

    public float Rate = 1f;

    public long Ticks { get; set; }

    public virtual double Soft { get; set; }

    public double Twice
    {
        get => Level * 2;
        set => Level = value / 2;
    }

    public bool Lit
    {
        get => On;
        set => On = value;
    }
}
