namespace RingCircuit.Game.Core;

/// <summary>What a receiver made of a typed query.</summary>
public enum Answer : byte
{
    /// <summary>The receiver does not know the command.</summary>
    None,
    /// <summary>It knows the command, but the slot came back holding something other than the asked type.</summary>
    Other,
    /// <summary>The answer is in the value.</summary>
    Value,
}

/// <summary>
/// How a bus reaches a registered system. Each call answers true when the receiver knows the
/// command (finished or left pending), false when it does not.
/// </summary>
public interface MsgRec
{
    bool getBool(string cmd, ref bool data);
    bool getBool(string cmd, string inData, ref bool data);
    bool doThis(string cmd, ref object? data, CmdCallback? done, CmdCallback? other);
    bool doThisInOut(string cmd, object? inData, ref object? outData, CmdCallback? done, CmdCallback? other);
    void Register(MsgSys msgSys);

    /// <summary>
    /// A query for a T. The value holds what the untyped slot would start with when
    /// <paramref name="slotHoldsValue"/> is set (the slot starts empty otherwise); a receiver with
    /// a typed answer writes it there without a box, any other is asked through the untyped slot.
    /// </summary>
    Answer Ask<T>(string cmd, ref T value, bool slotHoldsValue)
    {
        object? slot = slotHoldsValue ? value : null;
        if (!doThis(cmd, ref slot, null, null)) return Answer.None;
        if (slot is not T t) return Answer.Other;
        value = t;
        return Answer.Value;
    }

    /// <summary>The in/out form of <see cref="Ask{T}"/>.</summary>
    Answer AskInOut<T>(string cmd, object? inData, ref T value, bool slotHoldsValue)
    {
        object? slot = slotHoldsValue ? value : null;
        if (!doThisInOut(cmd, inData, ref slot, null, null)) return Answer.None;
        if (slot is not T t) return Answer.Other;
        value = t;
        return Answer.Value;
    }

    /// <summary>True when the receiver may answer the command (plain form, or in/out form).</summary>
    bool Knows(string cmd, bool inOut) => true;
}
