using System.Globalization;

namespace Framework;

/// <summary>
/// An application version text of one to four numbers, then an optional kind, a reserved part and a
/// description, separated by dots ("1.2.3.4.beta.x.rc.1"). Parsing never fails: missing parts keep their
/// defaults and a part that is not an unsigned number reads 0. Versions order number by number; kind and
/// description do not take part. Immutable after construction except through the properties.
/// </summary>
public sealed class AppVersion : IComparable, IEquatable<AppVersion>, ICloneable
{
    private const int AllNumbers = 100;

    public uint Major;
    public uint Minor;
    public uint Patch;
    public uint Build;

    /// <summary>Parses <paramref name="version"/>; the third number fills <see cref="Patch"/>, the fourth <see cref="Build"/>.</summary>
    public AppVersion(string? version)
    {
        string[] parts = (version ?? "").Split('.');
        Major = Number(parts, 0);
        Minor = Number(parts, 1);
        Patch = Number(parts, 2);
        Build = Number(parts, 3);
        if (parts.Length > 4)
            VersionType = parts[4];
        if (parts.Length >= 7)
            VersionDesc = string.Join(".", parts, 6, parts.Length - 6);
    }

    private AppVersion(AppVersion other)
    {
        Major = other.Major;
        Minor = other.Minor;
        Patch = other.Patch;
        Build = other.Build;
        VersionType = other.VersionType;
        VersionDesc = other.VersionDesc;
    }

    /// <summary>The kind of build; "unknown" unless the text names one.</summary>
    public string VersionType { get; set; } = "unknown";

    /// <summary>A free description, or null.</summary>
    public string? VersionDesc { get; set; }

    /// <summary>"Major.Minor.Patch", then ".description" when there is one.</summary>
    public override string ToString()
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}");
        return string.IsNullOrEmpty(VersionDesc) ? text : text + "." + VersionDesc;
    }

    /// <summary>"Major.Minor".</summary>
    public string ToVersion2() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}");

    /// <summary>"Major.Minor.Patch".</summary>
    public string ToVersion3() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}");

    /// <summary>"Major.Minor.Patch.Build".</summary>
    public string ToVersion4() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}.{Build}");

    /// <summary>The first <paramref name="count"/> numbers (at least one, at most four).</summary>
    public uint[] GetVersionNumbers(int count) => count switch
    {
        < 2 => [Major],
        2 => [Major, Minor],
        3 => [Major, Minor, Patch],
        _ => [Major, Minor, Patch, Build],
    };

    /// <inheritdoc cref="CompareTo(object?, int)"/>
    public int CompareTo(object? obj) => CompareTo(obj, AllNumbers);

    /// <summary>-1, 0 or 1 comparing the first <paramref name="count"/> numbers in order.</summary>
    /// <exception cref="ArgumentException">"Arg_MustBeVersion": <paramref name="other"/> is not a version.</exception>
    public int CompareTo(object? other, int count)
    {
        if (other is not AppVersion v)
            throw new ArgumentException("Arg_MustBeVersion");
        uint[] mine = GetVersionNumbers(count);
        uint[] theirs = v.GetVersionNumbers(count);
        for (int i = 0; i < mine.Length; i++)
        {
            if (mine[i] != theirs[i])
                return mine[i] < theirs[i] ? -1 : 1;
        }
        return 0;
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) =>
        obj is not null && (ReferenceEquals(this, obj) || (obj.GetType() == GetType() && CompareTo(obj, AllNumbers) == 0));

    /// <inheritdoc />
    public bool Equals(AppVersion? other) => Equals((object?)other);

    /// <inheritdoc />
    public override int GetHashCode()
    {
        unchecked
        {
            int h = (int)Major;
            h = (h * 397) ^ (int)Minor;
            h = (h * 397) ^ (int)Patch;
            h = (h * 397) ^ (int)Build;
            h = (h * 397) ^ (VersionType?.GetHashCode(StringComparison.Ordinal) ?? 0);
            h = (h * 397) ^ (VersionDesc?.GetHashCode(StringComparison.Ordinal) ?? 0);
            return h;
        }
    }

    /// <summary>A copy of all six fields.</summary>
    public object Clone() => new AppVersion(this);

    public static bool operator ==(AppVersion? a, AppVersion? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(AppVersion? a, AppVersion? b) => !(a == b);

    public static bool operator <(AppVersion? v1, AppVersion? v2)
    {
        ArgumentNullException.ThrowIfNull(v1);
        return v1.CompareTo(v2, AllNumbers) < 0;
    }

    public static bool operator <=(AppVersion? v1, AppVersion? v2)
    {
        ArgumentNullException.ThrowIfNull(v1);
        return v1.CompareTo(v2, AllNumbers) <= 0;
    }

    public static bool operator >(AppVersion? v1, AppVersion? v2) => v2 < v1;

    public static bool operator >=(AppVersion? v1, AppVersion? v2) => v2 <= v1;

    private static uint Number(string[] parts, int index) =>
        index < parts.Length && uint.TryParse(parts[index], NumberStyles.None, CultureInfo.InvariantCulture, out uint v) ? v : 0;
}
