using System.Runtime.InteropServices;
using Raylib_cs;

namespace RingCircuit.Desktop.Rendering;

/// <summary>What the current GL context says about itself.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>
    /// The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a graphics card's name), or ""
    /// when it cannot be asked. Raylib's loader exports the GL entry points it loaded on Linux; on
    /// other systems the system's GL library answers for the current context.
    /// </summary>
    public static string RendererName()
    {
        nint getString = 0;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot))
            getString = *(nint*)slot;
        if (getString == 0) getString = SystemExport("glGetString");
        if (getString == 0) return "";
        var name = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    private static nint SystemExport(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "gdi generic", "basic render" };

    /// <summary>A renderer that draws on the CPU, where every sample costs time.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));
}
