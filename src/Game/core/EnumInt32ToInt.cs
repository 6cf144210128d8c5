using System.Runtime.CompilerServices;

namespace RingCircuit.Game.Core;

/// <summary>An enumeration value's underlying integer, read without boxing.</summary>
public static class EnumInt32ToInt
{
    public static int Convert<TEnum>(TEnum value) where TEnum : struct, Enum
    {
        if (Unsafe.SizeOf<TEnum>() == sizeof(int)) return Unsafe.As<TEnum, int>(ref value);
        // narrower or wider enumerations are rare; widen through the general conversion
        return System.Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
