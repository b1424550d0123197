using Brisle.Binding;

namespace Framework.Settings;

/// <summary>What models use at one quality level: their shader and shadow kind. Immutable; compares by value.</summary>
[LuaBind]
public sealed class GameQualityModelKinds : IEquatable<GameQualityModelKinds>
{
    public GameQualityModelKinds(EntityShader shader, EntityShadow shadow)
    {
        this.shader = shader;
        this.shadow = shadow;
    }

    /// <summary>The models' shader quality.</summary>
    public EntityShader shader { get; }

    /// <summary>The models' shadow kind.</summary>
    public EntityShadow shadow { get; }

    [LuaIgnore]
    public bool Equals(GameQualityModelKinds? other) => other is not null && shader == other.shader && shadow == other.shadow;

    public override bool Equals(object? obj) => Equals(obj as GameQualityModelKinds);

    public override int GetHashCode() => HashCode.Combine(shader, shadow);

    public override string ToString() => $"({shader}, {shadow})";
}
