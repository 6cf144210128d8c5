using System.Globalization;
using System.Runtime.CompilerServices;

namespace RingCircuit.Platform.Engine;

/// <summary>
/// A log call's interpolated text. Besides the text (formatted with the invariant culture) it keeps
/// the call site's template, its literal parts with "{}" for each hole, which is the line's kind:
/// "Refused a datagram of {} bytes from {}: it is not the kit's" whatever the values.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    private DefaultInterpolatedStringHandler text;
    private DefaultInterpolatedStringHandler kind;

    public LogMessage(int literalLength, int formattedCount)
    {
        text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
        kind = new DefaultInterpolatedStringHandler(literalLength + 2 * formattedCount, 0, CultureInfo.InvariantCulture);
    }

    public void AppendLiteral(string value)
    {
        text.AppendLiteral(value);
        kind.AppendLiteral(value);
    }

    public void AppendFormatted<T>(T value)
    {
        text.AppendFormatted(value);
        kind.AppendLiteral("{}");
    }

    public void AppendFormatted<T>(T value, string? format)
    {
        text.AppendFormatted(value, format);
        kind.AppendLiteral("{}");
    }

    public void AppendFormatted<T>(T value, int alignment)
    {
        text.AppendFormatted(value, alignment);
        kind.AppendLiteral("{}");
    }

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        text.AppendFormatted(value, alignment, format);
        kind.AppendLiteral("{}");
    }

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        text.AppendFormatted(value);
        kind.AppendLiteral("{}");
    }

    public void AppendFormatted(string? value)
    {
        text.AppendFormatted(value);
        kind.AppendLiteral("{}");
    }

    /// <summary>The text and the kind; the message is spent afterwards.</summary>
    public (string Text, string Kind) Take() => (text.ToStringAndClear(), kind.ToStringAndClear());
}
