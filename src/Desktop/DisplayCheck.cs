using System.Runtime.InteropServices;

namespace RingCircuit.Desktop;

/// <summary>
/// Raylib ends the process when it cannot open a window, so we look for a display first.
/// </summary>
public static class DisplayCheck
{
    private static IntPtr held;

    public static bool CanOpenDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no DISPLAY is set"
                : "only a Wayland display is set; the window needs X11 (XWayland)";
            return false;
        }
        if (held != IntPtr.Zero)
        {
            reason = "";
            return true;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "libX11 is not installed";
            return false;
        }
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
        var d = open(IntPtr.Zero);
        if (d == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            reason = $"display {x} cannot be opened";
            return false;
        }
        // The probe stays connected: an X server whose last client leaves resets, and a window opened
        // during the reset cannot find the display (Xvfb does this between runs of the game).
        held = d;
        reason = "";
        return true;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn(IntPtr name);
}
