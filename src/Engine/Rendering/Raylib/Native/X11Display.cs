using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// Checks that an X server answers at DISPLAY before raylib tries to open a window: raylib's window
/// start crashes the process (instead of failing) when its GLFW cannot reach a display. The check
/// connects to the server's socket without Xlib, so Xlib's start stays GLFW's. A server that answers
/// is then asked, through Xlib, whether it offers GLX (OpenGL): without it raylib's start crashes too.
/// Linux only.
/// </summary>
internal static partial class X11Display
{
    /// <summary>
    /// Whether the X server at DISPLAY offers the GLX extension; true off Linux and when Xlib itself is
    /// missing (GLFW then says so). Call after <see cref="CanOpen"/> answered true.
    /// </summary>
    public static bool HasGlx()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
                return true;
            try
            {
                return XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>True when an X server accepts connections at the DISPLAY address (always true off Linux).</summary>
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !TryParse(display, out string host, out int number))
            return false;
        try
        {
            if (host.Length == 0 || host == "unix")
                return CanConnect($"/tmp/.X11-unix/X{number}") || CanConnect($"\0/tmp/.X11-unix/X{number}");
            using var remote = new Socket(SocketType.Stream, ProtocolType.Tcp);
            remote.Connect(host, 6000 + number);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // A leading NUL names a socket in Linux's abstract namespace, where X servers also listen.
    private static bool CanConnect(string path)
    {
        try
        {
            using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            local.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Reads "[host]:number[.screen]".</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
