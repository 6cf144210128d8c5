namespace RingCircuit.Game.Core;

/// <summary>
/// A float for an untyped bus payload, boxed again only when it changes: a command sent every frame
/// with the same seconds needs no new box. A box is never written, so handing the same one out is safe.
/// </summary>
public sealed class FloatBox
{
    private object? box;
    private float boxed;

    public object For(float value)
    {
        if (box == null || !boxed.Equals(value))
        {
            box = value;
            boxed = value;
        }
        return box;
    }
}
