namespace RingCircuit.Game.Core;

/// <summary>One directed bus command with an int payload, set in scene data (menu entries send a list of them).</summary>
[Serializable]
public struct IntMsgSysCmd
{
    public string sys;
    public string cmd;
    public int num;

    public IntMsgSysCmd(string sys, string cmd, int num)
    {
        this.sys = sys;
        this.cmd = cmd;
        this.num = num;
    }

    /// <summary>Sends the command on the bus without callbacks.</summary>
    public readonly bool Send(MsgSys msgSys) => msgSys.doThis(sys, cmd, num);
}
