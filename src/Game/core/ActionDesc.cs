/*
 * Immutable records that tie a command name to the function that starts it and, optionally, the
 * one that checks it for completion. The four forms differ in whether the payload is typed and
 * whether input is passed separately from output; a bus route keeps a found entry and hands it to
 * the processor to run.
 */
namespace RingCircuit.Game.Core;

/// <summary>A command, query or listener entry: its name, start function and optional check function.</summary>
public readonly struct ActionDesc
{
    public readonly string cmd;
    public readonly ActionFunc startActionFunc;
    /// <summary>
    /// Null when the command has no check. ActionInst requires one, so an entry without it cannot
    /// supply a pending command.
    /// </summary>
    public readonly CheckDoneFunc? checkDone;

    public ActionDesc(string cmd, ActionFunc startActionFunc, CheckDoneFunc? checkDone)
    {
        this.cmd = cmd;
        this.startActionFunc = startActionFunc;
        this.checkDone = checkDone;
    }
}

/// <summary>An in/out command entry.</summary>
public readonly struct ActionDescInOut
{
    public readonly string cmd;
    public readonly ActionFuncInOut startActionFunc;
    public readonly CheckDoneFunc? checkDone;

    public ActionDescInOut(string cmd, ActionFuncInOut startActionFunc, CheckDoneFunc? checkDone)
    {
        this.cmd = cmd;
        this.startActionFunc = startActionFunc;
        this.checkDone = checkDone;
    }
}

/// <summary>A typed command entry.</summary>
public readonly struct ActionDescT<T>
{
    public readonly string cmd;
    public readonly ActionFuncT<T> startActionFunc;
    public readonly CheckDoneFuncT<T>? checkDone;

    public ActionDescT(string cmd, ActionFuncT<T> startActionFunc, CheckDoneFuncT<T>? checkDone)
    {
        this.cmd = cmd;
        this.startActionFunc = startActionFunc;
        this.checkDone = checkDone;
    }
}

/// <summary>A typed in/out command entry; the check function sees the out value.</summary>
public readonly struct ActionDescInOutT<T1, T2>
{
    public readonly string cmd;
    public readonly ActionFuncInOutT<T1, T2> startActionFunc;
    /// <summary>
    /// Receives only T2, so whatever the check needs from the input has to be carried in the out
    /// value.
    /// </summary>
    public readonly CheckDoneFuncT<T2>? checkDone;

    public ActionDescInOutT(string cmd, ActionFuncInOutT<T1, T2> startActionFunc, CheckDoneFuncT<T2>? checkDone)
    {
        this.cmd = cmd;
        this.startActionFunc = startActionFunc;
        this.checkDone = checkDone;
    }
}
