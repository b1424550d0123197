namespace Framework.Plugin;

/// <summary>A handle of a Java class given by an <see cref="IJavaBridge"/>: its full name and the bridge's own reference.</summary>
public sealed class JavaClass
{
    /// <summary>A handle of the class <paramref name="name"/>.</summary>
    public JavaClass(string name, object? native = null)
    {
        Name = name;
        Native = native;
    }

    /// <summary>The class's full name ("com.tarnwick.plugin.nativeutils.SystemUtil").</summary>
    public string Name { get; }

    /// <summary>The bridge's own reference to the class.</summary>
    public object? Native { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
