/*
 * A mutable object built around Value, which the constructors set and Add, Increment and TryTake
 * change. The other members carry value types, a link to another Counter and a read-only field,
 * with Title and Describe inherited from Named.
 */
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Mathematics;

namespace Brisle.Tests.Fixtures;

/// <summary>An instance class: constructors, methods, properties, fields and value types.</summary>
[LuaBind("Counter")]
public class Counter : Named
{
    public Counter()
        : this(0)
    {
    }

    public Counter(int start)
    {
        Value = start;
    }

    public int Value { get; set; }

    public float Scale = 1f;

    public readonly int Fixed = 9;

    public Vector3 Position { get; set; }

    public Color Tint { get; set; } = Color.White;

    public Rect Area { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector2 Size { get; set; }

    public Counter? Next { get; set; }

    /// <summary>Takes up to <paramref name="amount"/>; false when the counter held less.</summary>
    public bool TryTake(int amount, out int taken)
    {
        // Asking 5 of a counter holding 3 takes 3, leaves 0 and returns false; taken is set in
        // both outcomes.
        taken = Math.Min(amount, Value);
        Value -= taken;
        return taken == amount;
    }

    public int Add(int amount)
    {
        Value += amount;
        return Value;
    }

    /// <summary>
    /// Hands the sum to the one-argument overload, so Value changes once.
    /// </summary>
    public int Add(int a, int b) => Add(a + b);

    public void Increment() => Value++;

    public Vector3 Move(Vector3 delta)
    {
        Position += delta;
        return Position;
    }

    public Counter Self() => this;

    public static Counter Create(int start) => new(start);

    [LuaIgnore]
    public void Hidden()
    {
    }

    public override string ToString() => $"Counter({Value})";
}
