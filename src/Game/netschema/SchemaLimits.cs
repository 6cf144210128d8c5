using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>
/// Caps on the texts of the schema, decided once for every definition: a longer text is cut when
/// sent and refused when received.
/// </summary>
public static class SchemaLimits
{
    /// <summary>Player and competitor names.</summary>
    public const int NameLength = 32;

    /// <summary>Free log messages.</summary>
    public const int MessageLength = 255;

    /// <summary>Every other text (actions, trigger and step names).</summary>
    public const int TextLength = NetProperty.DefaultMaxStringLength;
}
