using System.Runtime.InteropServices;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// Sends key and pointer events to the X server as if from real devices (the XTest extension). Each
/// call waits for the server to have handled the event, so it is on its way to the window before the
/// next frame gathers events, however fast frames come.
/// </summary>
internal sealed class FakeX11Input : IDisposable
{
    private readonly IntPtr display;

    private FakeX11Input(IntPtr display) => this.display = display;

    public static FakeX11Input? TryOpen(out string reason)
    {
        if (!NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            reason = "libXtst is not installed";
            return null;
        }
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero)
        {
            reason = "no X display";
            return null;
        }
        reason = "";
        return new FakeX11Input(d);
    }

    public void Key(string keysym, bool down)
    {
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        Sync();
    }

    /// <summary>A pointer button: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        Sync();
    }

    public void MovePointerTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        Sync();
    }

    /// <summary>Moves the pointer by a number of pixels from where it is, as a mouse does.</summary>
    public void MovePointerBy(int dx, int dy)
    {
        XTestFakeRelativeMotionEvent(display, dx, dy, 0);
        Sync();
    }

    private void Sync() => XSync(display, false);

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport("libX11.so.6")] private static extern UIntPtr XStringToKeysym(string name);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeRelativeMotionEvent(IntPtr display, int x, int y, ulong delay);
}
