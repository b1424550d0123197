namespace Gorsel.Framework.Tests.Plugin.Windows;

/// <summary>A test of the Windows named-pipe transport: skipped, saying why, on other systems.</summary>
public sealed class WindowsFactAttribute : FactAttribute
{
    public WindowsFactAttribute()
    {
        if (!OperatingSystem.IsWindows())
            Skip = "Windows named pipes exist only on Windows; this system runs the links over Unix-domain sockets.";
    }
}
