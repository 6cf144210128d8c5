namespace RingCircuit.Game.Core;

/// <summary>
/// A query of one system's command, kept by its caller: the system and its typed answer are looked
/// up by name on the first call and again only after the bus's table or a member's commands have
/// changed, so a query made every step costs no lookup by name. It answers what the bus's named
/// call (getVector3, getVector2, getBool, ...) answers; a receiver without a typed answer of T is
/// asked through that call.
/// </summary>
public sealed class BusQuery<T>
{
    public readonly string System;
    public readonly string Command;

    private MsgSys? bus;
    private int version;
    private MsgRec? receiver;
    private MsgProc? proc;
    private ActionFuncT<T>? answer;
    private ActionFuncInOutT<object?, T>? answerInOut;
    private bool untypedInOut;
    private ActionDescInOut commandInOut;

    public BusQuery(string system, string command)
    {
        System = system;
        Command = command;
    }

    /// <summary>The bus has the system (as <see cref="MsgSys.HasSystem"/>).</summary>
    public bool On(MsgSys b)
    {
        Find(b);
        return receiver != null;
    }

    private void Find(MsgSys b)
    {
        if (ReferenceEquals(bus, b) && version == b.Version) return;
        bus = b;
        version = b.Version;
        receiver = b.FindSystem(System);
        proc = receiver as MsgProc;
        answer = proc?.TypedQuery<T>(Command);
        answerInOut = proc?.TypedQueryInOut<T>(Command);
        untypedInOut = false;
        commandInOut = default;
        if (proc != null) untypedInOut = proc.TryCommandInOut(Command, out commandInOut);
    }

    internal T Ask(MsgSys b, T start, bool slotHoldsValue, T otherwise)
    {
        Find(b);
        var p = proc;
        var a = answer;
        if (a != null && !p!.IsDisposed)
        {
            T value = start;
            if (!a(ref value)) p.DropUncheckable(Command);
            return value;
        }
        return b.Ask(System, Command, start, slotHoldsValue, otherwise);
    }

    internal T AskInOut(MsgSys b, object? inData, T start, bool slotHoldsValue, T otherwise)
    {
        Find(b);
        var p = proc;
        var a = answerInOut;
        if (a != null && !p!.IsDisposed)
        {
            T value = start;
            if (!a(inData, ref value)) p.DropUncheckable(Command);
            return value;
        }
        return b.AskInOut(System, Command, inData, start, slotHoldsValue, otherwise);
    }

    /// <summary>The untyped in/out call (as <see cref="MsgSys.getObject(string, string, object?)"/>): the slot starts empty.</summary>
    internal object? Call(MsgSys b, object? inData)
    {
        Find(b);
        var p = proc;
        if (untypedInOut && !p!.IsDisposed)
        {
            object? data = null;
            p.RunInOut(commandInOut, Command, inData, ref data);
            return data;
        }
        return b.getObject(System, Command, inData);
    }
}

/// <summary>
/// A bool query of a system's bool table (<see cref="MsgSys.getBoolT(string, string)"/>), kept by its
/// caller and looked up again only after the bus or the system's commands change.
/// </summary>
public sealed class BusBool
{
    public readonly string System;
    public readonly string Command;

    private MsgSys? bus;
    private int version;
    private MsgRec? receiver;
    private MsgProc? proc;
    private bool plain, inOut;
    private ActionDescT<bool> desc;
    private ActionDescInOutT<string, bool> descInOut;

    public BusBool(string system, string command)
    {
        System = system;
        Command = command;
    }

    /// <summary>The bus has the system (as <see cref="MsgSys.HasSystem"/>).</summary>
    public bool On(MsgSys b)
    {
        Find(b);
        return receiver != null;
    }

    private void Find(MsgSys b)
    {
        if (ReferenceEquals(bus, b) && version == b.Version) return;
        bus = b;
        version = b.Version;
        receiver = b.FindSystem(System);
        proc = receiver as MsgProc;
        plain = false;
        inOut = false;
        desc = default;
        descInOut = default;
        if (proc == null) return;
        plain = proc.TryBoolCommand(Command, out desc);
        inOut = proc.TryBoolCommandInOut(Command, out descInOut);
    }

    internal bool Get(MsgSys b)
    {
        Find(b);
        var p = proc;
        if (plain && !p!.IsDisposed)
        {
            bool data = false;
            p.RunBool(desc, Command, ref data);
            return data;
        }
        return b.getBoolT(System, Command);
    }

    internal bool Get(MsgSys b, string inData)
    {
        Find(b);
        var p = proc;
        if (inOut && !p!.IsDisposed)
        {
            bool data = false;
            p.RunBoolInOut(descInOut, Command, inData, ref data);
            return data;
        }
        return b.getBoolT(System, Command, inData);
    }
}
