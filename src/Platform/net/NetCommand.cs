namespace RingCircuit.Platform.Net;

/// <summary>The kit's command-data interface: every command input and result interface extends it.</summary>
public interface INetCommandData
{
    NetCommand? Command { get; }
}

/// <summary>Base of a command's input and result data; writes are never refused.</summary>
public abstract class NetCommandData : NetObject, INetCommandData
{
    protected NetCommandData(ObjectMeta meta) : base(meta) { }

    /// <summary>The command this data belongs to: the handle through which a caller queues it.</summary>
    public NetCommand? Command => Parent as NetCommand;
}

/// <summary>Base of commands: the command (object 0), its input (1) and its result (2).</summary>
public abstract class NetCommand : NetObject
{
    private NetCommandData? input;
    private NetCommandData? result;

    protected NetCommand(CommandMeta meta) : base(meta) { }

    public new CommandMeta Meta => (CommandMeta)base.Meta;
    public NetCommandData InputData => input!;
    public NetCommandData ResultData => result!;

    /// <summary>The simulation frame the controller queued it for (the runtime's).</summary>
    public int Frame { get; set; }
    /// <summary>True only while the command executes for the first time on a peer.</summary>
    public bool IsFirstExecution { get; set; }

    /// <summary>Set when the command is queued with the kit; a queued command cannot be queued again until reset.</summary>
    public bool IsQueued { get; internal set; }

    /// <summary>Makes a command object that was queued before acceptable to the kit again, so a ring of
    /// pre-made commands can be reused without allocating.</summary>
    public void ResetForReuse()
    {
        IsQueued = false;
        IsFirstExecution = false;
        Frame = 0;
    }

    internal void SetData(NetCommandData input, NetCommandData result)
    {
        this.input = input;
        this.result = result;
    }
}
