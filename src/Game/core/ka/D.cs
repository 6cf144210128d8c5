using System.Globalization;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// Soft asserts: in a debug build a failed condition logs its message at the plain information
/// level; nothing ever stops the program or throws. Release builds format and log nothing.
/// </summary>
public static class D
{
    /// <summary>Whether asserts log: set by the build configuration of the game.</summary>
    public static bool IsDebugBuild { get; } =
#if DEBUG
        true;
#else
        false;
#endif

    public static void AssertPrint(bool cond, string msg)
    {
        if (!IsDebugBuild || cond) return;
        Log.Info(msg);
    }

    public static void AssertPrint1<T1>(bool cond, string msg, T1 p1)
    {
        if (!IsDebugBuild || cond) return;
        Log.Info(Format(msg, new object?[] { p1 }));
    }

    public static void AssertPrint2<T1, T2>(bool cond, string msg, T1 p1, T2 p2)
    {
        if (!IsDebugBuild || cond) return;
        Log.Info(Format(msg, new object?[] { p1, p2 }));
    }

    private static string Format(string msg, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, msg, args); }
        catch (FormatException) { return msg; } // a placeholder beyond the arguments: keep the raw text
    }
}
