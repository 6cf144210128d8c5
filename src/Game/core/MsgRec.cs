namespace RingCircuit.Game.Core;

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
}
