using System.Runtime.InteropServices;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// One connection to the X server, held for the rest of the test run. Xvfb resets itself whenever its
/// last client leaves and turns new connections away while it does: the display check's own probe, or
/// the previous test's window closing, would leave the next window no display to open on, and Raylib
/// crashes when its window fails to open.
/// </summary>
internal static class XServerHold
{
    private static readonly object gate = new();
    private static IntPtr display;

    /// <summary>Connects once, if a display answers; later calls keep the first connection.</summary>
    public static void Take()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _)) return;
        lock (gate)
            if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
}
