/*
 * Holds what a started command needs while it is pending: its check function, payload, callbacks
 * and latest status. These are classes with writable fields, so a change of status or payload is
 * seen through every reference to the same instance.
 */
namespace RingCircuit.Game.Core;

/// <summary>A pending untyped command, polled by its processor's Update.</summary>
public sealed class ActionInst
{
    public string cmd;
    public CheckDoneFunc checkDone;
    /// <summary>The payload as the start function left it.</summary>
    public object? data;
    public CmdCallback? doneFunc;
    public CmdCallback? otherFunc;
    public ActionStatus status;

    public ActionInst(string cmd, CheckDoneFunc checkDone, object? data, CmdCallback? doneFunc, CmdCallback? otherFunc, ActionStatus status)
    {
        this.cmd = cmd;
        this.checkDone = checkDone;
        this.data = data;
        this.doneFunc = doneFunc;
        this.otherFunc = otherFunc;
        this.status = status;
    }
}

/// <summary>A pending typed command.</summary>
public sealed class ActionInstT<T>
{
    public string cmd;
    public CheckDoneFuncT<T> checkDone;
    /// <summary>
    /// Kept as T, so a value-type payload needs no box, unlike the object payload of ActionInst.
    /// </summary>
    public T data;
    public CmdCallbackT<T>? doneFunc;
    public CmdCallbackT<T>? otherFunc;
    public ActionStatus status;

    public ActionInstT(string cmd, CheckDoneFuncT<T> checkDone, T data, CmdCallbackT<T>? doneFunc, CmdCallbackT<T>? otherFunc, ActionStatus status)
    {
        this.cmd = cmd;
        this.checkDone = checkDone;
        this.data = data;
        this.doneFunc = doneFunc;
        this.otherFunc = otherFunc;
        this.status = status;
    }
}
