using System.Runtime.InteropServices;

namespace Gorsel.Engine.Tests.Rendering.Raylib;

/// <summary>
/// Input and window-manager events sent by Xlib straight to one test window (found by its title), so
/// other windows on the same display (tests running beside this one) neither get them nor cover it.
/// </summary>
internal sealed unsafe class XEventSender : IDisposable
{
    public const ulong Escape = 0xFF1B;
    public const ulong LetterA = 0x61;

    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
    private const long KeyPressMask = 1, KeyReleaseMask = 2, ButtonPressMask = 4, ButtonReleaseMask = 8, PointerMotionMask = 0x40;

    private readonly nint _display;
    private readonly nint _window;
    private readonly nint _root;
    private int _x, _y;
    // One clock for every sender of the process: GLFW drops a key press whose time is not later than
    // the last press of that key, so times must not start over with each test.
    private static nuint s_time = 1000;

    /// <param name="title">The window's title.</param>
    /// <param name="display">The X display to use; DISPLAY when none.</param>
    public XEventSender(string title, string? display = null)
    {
        _display = XOpenDisplay(display);
        Assert.True(_display != 0, "could not open the X display");
        _root = XDefaultRootWindow(_display);
        _window = FindTopWindow(title);
        Assert.True(_window != 0, $"no window titled '{title}' on the display");
    }

    private nint FindTopWindow(string title)
    {
        if (XQueryTree(_display, _root, out _, out _, out nint* children, out uint count) == 0)
            return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (XFetchName(_display, children[i], out nint name) == 0 || name == 0)
                    continue;
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title)
                    return children[i];
            }
            return 0;
        }
        finally
        {
            if (children != null)
                XFree((nint)children);
        }
    }

    /// <summary>The pointer to (x, y) from the window's top-left corner.</summary>
    public void Move(int x, int y)
    {
        (_x, _y) = (x, y);
        Send(MotionNotify, 0, PointerMotionMask);
    }

    public void Button(uint button, bool press) => Send(press ? ButtonPress : ButtonRelease, button, press ? ButtonPressMask : ButtonReleaseMask);

    public void Key(ulong keysym, bool press) =>
        Send(press ? KeyPress : KeyRelease, XKeysymToKeycode(_display, (nuint)keysym), press ? KeyPressMask : KeyReleaseMask);

    /// <summary>What the window's close button does: the window manager's delete request.</summary>
    public void Close()
    {
        const int clientMessage = 33;
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = clientMessage;
        *(int*)(e + 16) = 1;
        *(nint*)(e + 24) = _display;
        *(nint*)(e + 32) = _window;
        *(nint*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
        *(int*)(e + 48) = 32;
        *(nint*)(e + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        Assert.NotEqual(0, XSendEvent(_display, _window, 0, 0, e));
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    // Key, button and motion events share one layout up to the detail field (keycode, button or hint).
    private void Send(int type, uint detail, long mask)
    {
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = type;
        *(int*)(e + 16) = 1; // send_event
        *(nint*)(e + 24) = _display;
        *(nint*)(e + 32) = _window;
        *(nint*)(e + 40) = _root;
        *(nuint*)(e + 56) = s_time += 10;
        *(int*)(e + 64) = _x;
        *(int*)(e + 68) = _y;
        *(int*)(e + 72) = _x;
        *(int*)(e + 76) = _y;
        *(uint*)(e + 84) = detail;
        *(int*)(e + 88) = 1; // same_screen
        Assert.NotEqual(0, XSendEvent(_display, _window, 1, (nint)mask, e));
        XSync(_display, 0);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(nint display, nint window, out nint name);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nint window, int propagate, nint eventMask, byte* xEvent);
}
