using System.Globalization;
using System.Numerics;

namespace RingCircuit.Platform.Net;

/// <summary>The default text forms of property values, always in the invariant culture.</summary>
public static class NetText
{
    public static string Of(Quaternion q) =>
        string.Create(CultureInfo.InvariantCulture, $"{{X:{q.X} Y:{q.Y} Z:{q.Z} W:{q.W}}}");

    public static string Of(Vector3 v) => v.ToString(null, CultureInfo.InvariantCulture);

    public static string Format(string format, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, values);
}
