using System.Runtime.InteropServices;
using Raylib_cs;

namespace RingCircuit.Bench;

/// <summary>
/// Counts the GL draw calls of the current window, whoever makes them: raylib calls GL through
/// function pointers its loader exports, so each draw entry is swapped for one that counts and
/// passes on. Works where the native library exports them (Linux); elsewhere it counts nothing.
/// Install again after every window is opened, as opening one reloads the pointers.
/// </summary>
internal static unsafe class DrawCallCounter
{
    private static long count;
    private static nint drawArrays, drawElements, drawArraysInstanced, drawElementsInstanced;

    public static long Count => count;

    public static bool Install()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
        return Swap(lib, "glad_glDrawArrays", ref drawArrays, (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays)
            & Swap(lib, "glad_glDrawElements", ref drawElements, (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements)
            & Swap(lib, "glad_glDrawArraysInstanced", ref drawArraysInstanced, (nint)(delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced)
            & Swap(lib, "glad_glDrawElementsInstanced", ref drawElementsInstanced, (nint)(delegate* unmanaged<uint, int, uint, void*, int, void>)&DrawElementsInstanced);
    }

    private static bool Swap(nint lib, string name, ref nint original, nint counting)
    {
        if (!NativeLibrary.TryGetExport(lib, name, out var slot)) return false;
        var current = *(nint*)slot;
        if (current == 0) return false;
        if (current != counting) original = current;
        *(nint*)slot = counting;
        return true;
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int n)
    {
        count++;
        ((delegate* unmanaged<uint, int, int, void>)drawArrays)(mode, first, n);
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int n, uint type, void* indices)
    {
        count++;
        ((delegate* unmanaged<uint, int, uint, void*, void>)drawElements)(mode, n, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArraysInstanced(uint mode, int first, int n, int instances)
    {
        count++;
        ((delegate* unmanaged<uint, int, int, int, void>)drawArraysInstanced)(mode, first, n, instances);
    }

    [UnmanagedCallersOnly]
    private static void DrawElementsInstanced(uint mode, int n, uint type, void* indices, int instances)
    {
        count++;
        ((delegate* unmanaged<uint, int, uint, void*, int, void>)drawElementsInstanced)(mode, n, type, indices, instances);
    }
}
