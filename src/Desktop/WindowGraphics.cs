using Raylib_cs;
using RingCircuit.Desktop.Rendering;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop;

/// <summary>
/// How the window draws: 4x MSAA on a graphics card, none under a software renderer (there it
/// halves the frame rate), chosen from the GL renderer's name; frames capped at the display's rate.
/// </summary>
internal static class WindowGraphics
{
    private const ConfigFlags Always = ConfigFlags.ResizableWindow;

    /// <summary>
    /// Opens the window. MSAA is a property of the window's framebuffer, fixed when it opens, so
    /// unless the caller decides, the window opens hidden without it, asks the renderer's name, and
    /// on a graphics card opens again with it. Returns whether MSAA was asked for. Raylib keeps its
    /// configuration flags for the whole process: once a window had MSAA, later ones have it too.
    /// </summary>
    public static bool Open(int width, int height, string title, bool? msaa)
    {
        if (msaa is bool chosen)
        {
            Raylib.SetConfigFlags(Always | (chosen ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, title);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Log.Info($"Renderer: {Name(GlInfo.RendererName())}; MSAA {(chosen ? "4x" : "off")} as asked");
            return chosen;
        }
        Raylib.SetConfigFlags(Always | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        string renderer = GlInfo.RendererName();
        bool software = GlInfo.IsSoftware(renderer);
        if (!software)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(Always | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
        }
        // the hidden flag outlives the first window: the window is shown whichever opened
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info(software ? $"Renderer: {Name(renderer)}, a software renderer; MSAA off" : $"Renderer: {Name(renderer)}; 4x MSAA");
        return !software;
    }

    private static string Name(string renderer) => renderer.Length > 0 ? renderer : "unknown GL renderer";

    /// <summary>The display's refresh rate, or 60 where the display does not say (Xvfb).</summary>
    public static int FrameCap()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : 60;
    }
}
