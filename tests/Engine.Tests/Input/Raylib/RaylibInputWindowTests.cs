using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using EngineInput = Gorsel.Engine.Input.Input;
using Gorsel.Engine.Input.Raylib;
using Gorsel.Engine.Rendering.Raylib;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Tests.Input.Raylib;

/// <summary>X input events sent to the window reach the engine's input through raylib.</summary>
public sealed class RaylibInputWindowTests
{
    private const int Width = 200;
    private const int Height = 100;

    [WindowFact]
    public void PointerKeysWheelAndTextFromTheDisplayReachTheEngine()
    {
        EngineLog.EchoToConsole = false;
        string title = "input test " + Guid.NewGuid().ToString("N");
        var device = new RaylibGraphicsDevice(Width, Height, title);
        using var host = new GameHost(device, new ManualClock(1.0 / 60.0));
        EngineInput.Source = new RaylibInputSource();
        using var x = new FakeX(title);
        host.RunFrames(3);

        // The pointer over (50, 30) from the window's top-left is (50, 70) from its bottom-left.
        x.Move(50, 30);
        Assert.True(host.RunUntil(() => EngineInput.MousePosition == new Vector2(50f, 70f), 300), $"mouse at {EngineInput.MousePosition}");

        x.Button(1, press: true);
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonDown(0), 300));
        Assert.Equal(1, EngineInput.TouchCount);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).Phase);
        x.Button(1, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetMouseButtonUp(0), 300));
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).Phase);

        // Escape is an ordinary key: it is seen, and the window stays open.
        x.Key(FakeX.Escape, press: true);
        Assert.True(host.RunUntil(() => EngineInput.GetKeyDown(Key.Escape), 300));
        x.Key(FakeX.Escape, press: false);
        Assert.True(host.RunUntil(() => EngineInput.GetKeyUp(Key.Escape), 300));
        Assert.False(device.CloseRequested);
        Assert.False(Application.IsQuitting);

        x.Key(FakeX.LetterA, press: true);
        Assert.True(host.RunUntil(() => EngineInput.InputString == "a", 300), $"typed '{EngineInput.InputString}'");
        Assert.True(EngineInput.GetKey(Key.A));
        x.Key(FakeX.LetterA, press: false);

        x.Button(4, press: true);
        x.Button(4, press: false);
        Assert.True(host.RunUntil(() => EngineInput.MouseScrollDelta.Y > 0f, 300));
    }

    // Input events sent by Xlib straight to the test's window, so other windows on the same display
    // (tests running beside this one) neither get them nor cover the window.
    private sealed unsafe class FakeX : IDisposable
    {
        public const ulong Escape = 0xFF1B;
        public const ulong LetterA = 0x61;

        private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
        private const long KeyPressMask = 1, KeyReleaseMask = 2, ButtonPressMask = 4, ButtonReleaseMask = 8, PointerMotionMask = 0x40;

        private readonly nint _display;
        private readonly nint _window;
        private readonly nint _root;
        private int _x, _y;
        private nuint _time = 1000;

        public FakeX(string title)
        {
            _display = XOpenDisplay(null);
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
            *(nuint*)(e + 56) = _time += 10;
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
        private static extern int XSendEvent(nint display, nint window, int propagate, nint eventMask, byte* xEvent);
    }
}
