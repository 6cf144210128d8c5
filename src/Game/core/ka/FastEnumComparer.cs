namespace ka;

/// <summary>Compares and hashes enumeration keys as their integers, without wrapping each value.</summary>
public struct FastEnumComparer<TEnum> : IEqualityComparer<TEnum> where TEnum : struct, Enum
{
    public static int ToInt(TEnum en) => EnumInt32ToInt.Convert(en);

    public readonly bool Equals(TEnum firstEnum, TEnum secondEnum) => ToInt(firstEnum) == ToInt(secondEnum);

    public readonly int GetHashCode(TEnum firstEnum) => ToInt(firstEnum);
}
