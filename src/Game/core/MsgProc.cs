using System.Runtime.CompilerServices;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Core;

/// <summary>
/// One component's endpoint on one or more buses: the commands, queries and listeners it answers,
/// its pending actions, and its broadcasts. A plain object owned by its component, which must call
/// <see cref="Dispose"/> from its destroy hook so that the name is freed on every bus still alive.
/// </summary>
public class MsgProc : MsgRec, IDisposable
{
    public readonly string NAME;

    private readonly List<MsgSys> msgSysList = new();
    private readonly HashSet<MsgRec> processedMsgRecs = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> globalCommands = new();
    private readonly CommandTable<ActionDesc> actionDescs = new();
    private readonly CommandTable<ActionDescInOut> actionDescInOuts = new();
    private readonly List<ActionInst> actionInstances = new();
    private readonly CommandTable<ActionDescT<bool>> actionDescsBool = new();
    private readonly CommandTable<ActionDescInOutT<string, bool>> actionDescInOutsBool = new();
    private readonly List<ActionInstT<bool>> actionInstancesBool = new();
    // typed answers (an ActionFuncT<T> or an ActionFuncInOutT<object?, T> by command): no box on the way
    private CommandTable<Delegate>? queries;
    private CommandTable<Delegate>? queriesInOut;

    /// <summary>The boxes a bool broadcast carries: a boxed bool never changes, so two do for every call.</summary>
    internal static readonly object True = true, False = false;

    private static readonly Predicate<ActionInst> notAlive = static a => a.status != ActionStatus.ALIVE;

    public MsgProc(string name)
    {
        NAME = name;
    }

    /// <summary>True once disposed: the processor has left its buses and answers nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Names listened for before the first bus; every bus joined later subscribes them.</summary>
    internal IReadOnlyList<string> GlobalCommands => globalCommands;

    /// <summary>The buses joined, in join order.</summary>
    public IReadOnlyList<MsgSys> MsgSysList => msgSysList;

    public int PendingActionCount => actionInstances.Count + actionInstancesBool.Count;

    // ---- joining and entering ---------------------------------------------------------------

    /// <summary>Joins the bus under NAME. A name the bus already holds is refused with the bus's error.</summary>
    public void Register(MsgSys msgSys)
    {
        if (IsDisposed)
        {
            ka.D.AssertPrint1(false, "MsgProc {0} is disposed and cannot join a bus", NAME);
            return;
        }
        msgSys.RegisterSystem(NAME, this);
        // only a successful registration counts the bus among ours
        msgSysList.Add(msgSys);
    }

    /// <summary>
    /// Listens for a broadcast. Before the first bus the name is remembered for every bus joined
    /// later; afterwards it is subscribed on the first bus only.
    /// </summary>
    public bool ListenFor(string cmd, ActionFunc actionFunc)
    {
        actionDescs.Add(cmd, new ActionDesc(cmd, actionFunc, null));
        TablesChanged();
        if (msgSysList.Count == 0)
            globalCommands.Add(cmd);
        else if (msgSysList[0] != null)
            msgSysList[0].RegisterGlobalCB(cmd, this);
        return true;
    }

    public bool AddActionDesc(string cmd, ActionFunc actionFunc, CheckDoneFunc? checkDone = null)
    {
        actionDescs.Add(cmd, new ActionDesc(cmd, actionFunc, checkDone));
        TablesChanged();
        return true;
    }

    public bool AddActionDescInOut(string cmd, ActionFuncInOut actionFunc, CheckDoneFunc? checkDone = null)
    {
        actionDescInOuts.Add(cmd, new ActionDescInOut(cmd, actionFunc, checkDone));
        TablesChanged();
        return true;
    }

    /// <summary>
    /// A query answered with a T. The bus's typed queries (getVector3, getQuaternionOptional, ...)
    /// reach it without a box; an untyped caller finds it as a command that leaves the T in its slot.
    /// It always finishes at once.
    /// </summary>
    public bool AddQuery<T>(string cmd, ActionFuncT<T> answer)
    {
        (queries ??= new CommandTable<Delegate>()).Add(cmd, answer);
        actionDescs.Add(cmd, new ActionDesc(cmd, (ref object? d) =>
        {
            T v = d is T t ? t : default!;
            bool finished = answer(ref v);
            d = v;
            return finished;
        }, null));
        TablesChanged();
        return true;
    }

    /// <summary>The in/out form of <see cref="AddQuery{T}"/>: the input comes as the caller gave it.</summary>
    public bool AddQueryInOut<T>(string cmd, ActionFuncInOutT<object?, T> answer)
    {
        (queriesInOut ??= new CommandTable<Delegate>()).Add(cmd, answer);
        actionDescInOuts.Add(cmd, new ActionDescInOut(cmd, (object? i, ref object? o) =>
        {
            T v = o is T t ? t : default!;
            bool finished = answer(i, ref v);
            o = v;
            return finished;
        }, null));
        TablesChanged();
        return true;
    }

    /// <summary>Moves on with every entry added: a route that found this processor's entries looks again.</summary>
    internal int TablesVersion { get; private set; }

    // the buses remember who answers what: a new entry makes them look again
    private void TablesChanged()
    {
        TablesVersion++;
        for (int i = 0; i < msgSysList.Count; i++) msgSysList[i]?.ForgetLookups();
    }

    public bool AddActionDescBool(string cmd, ActionFuncT<bool> actionFunc, CheckDoneFuncT<bool>? checkDone = null)
    {
        actionDescsBool.Add(cmd, new ActionDescT<bool>(cmd, actionFunc, checkDone));
        TablesChanged();
        return true;
    }

    public bool AddActionDescInOutBool(string cmd, ActionFuncInOutT<string, bool> actionFunc, CheckDoneFuncT<bool>? checkDone = null)
    {
        actionDescInOutsBool.Add(cmd, new ActionDescInOutT<string, bool>(cmd, actionFunc, checkDone));
        TablesChanged();
        return true;
    }

    /// <summary>The first bus joined; none before the first Register.</summary>
    public MsgSys? GetMsgSys() => msgSysList.Count > 0 ? msgSysList[0] : null;

    // ---- the receiver side ------------------------------------------------------------------

    public bool doThis(string cmd, ref object? data, CmdCallback? done = null, CmdCallback? other = null)
    {
        if (IsDisposed || !actionDescs.TryGetValue(cmd, out var desc)) return false;
        if (desc.startActionFunc(ref data)) return true;
        if (desc.checkDone is null)
        {
            DropUncheckable(cmd);
            return true;
        }
        actionInstances.Add(new ActionInst(cmd, desc.checkDone, data, done, other, ActionStatus.ALIVE));
        return true;
    }

    public bool doThisInOut(string cmd, object? inData, ref object? outData, CmdCallback? done = null, CmdCallback? other = null)
    {
        if (IsDisposed || !actionDescInOuts.TryGetValue(cmd, out var desc)) return false;
        if (desc.startActionFunc(inData, ref outData)) return true;
        if (desc.checkDone is null)
        {
            DropUncheckable(cmd);
            return true;
        }
        actionInstances.Add(new ActionInst(cmd, desc.checkDone, outData, done, other, ActionStatus.ALIVE));
        return true;
    }

    public bool getBool(string cmd, ref bool data)
    {
        if (IsDisposed) return false;
        return doThisT(cmd, ref data, null, null, actionDescsBool, actionInstancesBool);
    }

    public bool getBool(string cmd, string inData, ref bool data)
    {
        if (IsDisposed) return false;
        return doThisInOutT(cmd, inData, ref data, null, null, actionDescInOutsBool, actionInstancesBool);
    }

    /// <summary>
    /// A typed query: a typed answer (<see cref="AddQuery{T}"/>) when there is one, else the untyped
    /// command with the value boxed into its slot as the caller asked. The bool tables stay apart:
    /// they answer getBoolT only.
    /// </summary>
    public Answer Ask<T>(string cmd, ref T value, bool slotHoldsValue)
    {
        if (IsDisposed) return Answer.None;
        if (queries != null && queries.TryGetValue(cmd, out var q) && q is ActionFuncT<T> answer)
        {
            if (!answer(ref value)) DropUncheckable(cmd);
            return Answer.Value;
        }
        if (!actionDescs.ContainsKey(cmd)) return Answer.None;
        object? slot = slotHoldsValue ? Box(value) : null;
        doThis(cmd, ref slot, null, null);
        if (slot is not T t) return Answer.Other;
        value = t;
        return Answer.Value;
    }

    public Answer AskInOut<T>(string cmd, object? inData, ref T value, bool slotHoldsValue)
    {
        if (IsDisposed) return Answer.None;
        if (queriesInOut != null && queriesInOut.TryGetValue(cmd, out var q) && q is ActionFuncInOutT<object?, T> answer)
        {
            if (!answer(inData, ref value)) DropUncheckable(cmd);
            return Answer.Value;
        }
        if (!actionDescInOuts.ContainsKey(cmd)) return Answer.None;
        object? slot = slotHoldsValue ? Box(value) : null;
        doThisInOut(cmd, inData, ref slot, null, null);
        if (slot is not T t) return Answer.Other;
        value = t;
        return Answer.Value;
    }

    /// <summary>The command has a typed answer of T (a query added as T).</summary>
    internal bool AnswersTyped<T>(string cmd) =>
        !IsDisposed && queries != null && queries.TryGetValue(cmd, out var q) && q is ActionFuncT<T>;

    public bool Knows(string cmd, bool inOut) =>
        !IsDisposed && (inOut ? actionDescInOuts.ContainsKey(cmd) : actionDescs.ContainsKey(cmd));

    private static object? Box<T>(T value) =>
        typeof(T) == typeof(bool) ? (Unsafe.As<T, bool>(ref value) ? True : False) : value;

    private bool doThisT<T>(string cmd, ref T data, CmdCallbackT<T>? done, CmdCallbackT<T>? other,
        CommandTable<ActionDescT<T>> table, List<ActionInstT<T>> list)
    {
        if (!table.TryGetValue(cmd, out var desc)) return false;
        Start(desc, cmd, ref data, done, other, list);
        return true;
    }

    private void Start<T>(in ActionDescT<T> desc, string cmd, ref T data, CmdCallbackT<T>? done, CmdCallbackT<T>? other, List<ActionInstT<T>> list)
    {
        if (desc.startActionFunc(ref data)) return;
        if (desc.checkDone is null)
        {
            DropUncheckable(cmd);
            return;
        }
        list.Add(new ActionInstT<T>(cmd, desc.checkDone, data, done, other, ActionStatus.ALIVE));
    }

    private bool doThisInOutT<T1, T2>(string cmd, T1 inData, ref T2 outData, CmdCallbackT<T2>? done, CmdCallbackT<T2>? other,
        CommandTable<ActionDescInOutT<T1, T2>> table, List<ActionInstT<T2>> list)
    {
        if (!table.TryGetValue(cmd, out var desc)) return false;
        StartInOut(desc, cmd, inData, ref outData, done, other, list);
        return true;
    }

    private void StartInOut<T1, T2>(in ActionDescInOutT<T1, T2> desc, string cmd, T1 inData, ref T2 outData, CmdCallbackT<T2>? done, CmdCallbackT<T2>? other, List<ActionInstT<T2>> list)
    {
        if (desc.startActionFunc(inData, ref outData)) return;
        if (desc.checkDone is null)
        {
            DropUncheckable(cmd);
            return;
        }
        list.Add(new ActionInstT<T2>(cmd, desc.checkDone, outData, done, other, ActionStatus.ALIVE));
    }

    // ---- routes a caller keeps (BusQuery, BusBool) ------------------------------------------
    // What a name finds here, looked up once by the route; the calls then do what the named calls
    // do after their lookup.

    internal ActionFuncT<T>? TypedQuery<T>(string cmd) =>
        queries != null && queries.TryGetValue(cmd, out var q) ? q as ActionFuncT<T> : null;

    internal ActionFuncInOutT<object?, T>? TypedQueryInOut<T>(string cmd) =>
        queriesInOut != null && queriesInOut.TryGetValue(cmd, out var q) ? q as ActionFuncInOutT<object?, T> : null;

    internal bool TryCommand(string cmd, out ActionDesc desc) => actionDescs.TryGetValue(cmd, out desc);

    /// <summary>What <see cref="doThis"/> does once its command is found.</summary>
    internal void Run(in ActionDesc desc, string cmd, ref object? data)
    {
        if (desc.startActionFunc(ref data)) return;
        if (desc.checkDone is null)
        {
            DropUncheckable(cmd);
            return;
        }
        actionInstances.Add(new ActionInst(cmd, desc.checkDone, data, null, null, ActionStatus.ALIVE));
    }

    internal bool TryCommandInOut(string cmd, out ActionDescInOut desc) => actionDescInOuts.TryGetValue(cmd, out desc);

    /// <summary>What <see cref="doThisInOut"/> does once its command is found.</summary>
    internal void RunInOut(in ActionDescInOut desc, string cmd, object? inData, ref object? outData)
    {
        if (desc.startActionFunc(inData, ref outData)) return;
        if (desc.checkDone is null)
        {
            DropUncheckable(cmd);
            return;
        }
        actionInstances.Add(new ActionInst(cmd, desc.checkDone, outData, null, null, ActionStatus.ALIVE));
    }

    internal bool TryBoolCommand(string cmd, out ActionDescT<bool> desc) => actionDescsBool.TryGetValue(cmd, out desc);

    internal bool TryBoolCommandInOut(string cmd, out ActionDescInOutT<string, bool> desc) => actionDescInOutsBool.TryGetValue(cmd, out desc);

    internal void RunBool(in ActionDescT<bool> desc, string cmd, ref bool data) =>
        Start(desc, cmd, ref data, null, null, actionInstancesBool);

    internal void RunBoolInOut(in ActionDescInOutT<string, bool> desc, string cmd, string inData, ref bool data) =>
        StartInOut(desc, cmd, inData, ref data, null, null, actionInstancesBool);

    // A pending record without a check function could never finish or leave the list.
    internal void DropUncheckable(string cmd) =>
        ka.D.AssertPrint2(false, "MsgProc {0}: command {1} did not finish and has no check function; not kept", NAME, cmd);

    // ---- polling ----------------------------------------------------------------------------

    /// <summary>Polls every pending action once; those no longer ALIVE run their callback and go.</summary>
    public void Update()
    {
        // count read once: a record added by a callback waits for the next poll
        int n = actionInstances.Count;
        for (int i = 0; i < n && i < actionInstances.Count; i++)
        {
            var inst = actionInstances[i];
            var s = inst.checkDone(ref inst.data);
            var cb = s == ActionStatus.UH_OH ? inst.otherFunc : s == ActionStatus.DONE ? inst.doneFunc : null;
            cb?.Invoke(ref inst.data);
            inst.status = s;
        }
        actionInstances.RemoveAll(notAlive);
        UpdateInstances(actionInstancesBool);
    }

    private static void UpdateInstances<T>(List<ActionInstT<T>> list)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var inst = list[i];
            var s = inst.checkDone(ref inst.data);
            var cb = s == ActionStatus.UH_OH ? inst.otherFunc : s == ActionStatus.DONE ? inst.doneFunc : null;
            cb?.Invoke(ref inst.data);
            inst.status = s;
        }
        list.RemoveAll(NotAlive<T>.Predicate);
    }

    private static class NotAlive<T>
    {
        public static readonly Predicate<ActionInstT<T>> Predicate = static a => a.status != ActionStatus.ALIVE;
    }

    /// <summary>Drops every pending action without calling any callback.</summary>
    public void ClearActionInstances()
    {
        actionInstances.Clear();
        actionInstancesBool.Clear();
    }

    // ---- broadcasting -----------------------------------------------------------------------

    /// <summary>
    /// Broadcasts on every bus joined and up each one's parent chain with one processed set, so each
    /// listener hears it once. True when a listener received it.
    /// </summary>
    public bool NotifyAll(string cmd, ref object? data)
    {
        if (IsDisposed) return false;
        processedMsgRecs.Clear();
        bool result = false;
        for (int i = 0; i < msgSysList.Count; i++)
        {
            var bus = msgSysList[i];
            if (bus == null) continue;
            result |= bus.NotifyAll(cmd, ref data, processedMsgRecs);
        }
        return result;
    }

    /// <summary>As <see cref="NotifyAll(string, ref object?)"/> through a route this processor keeps.</summary>
    public bool NotifyAll(BusBroadcast b, ref object? data) => !IsDisposed && b.Send(this, ref data);

    public bool NotifyAll(BusBroadcast b, bool data)
    {
        object? slot = data ? True : False;
        return NotifyAll(b, ref slot);
    }

    /// <summary>The value (a bool, a string, a transform, ...) in a slot of its own; replacements are not returned.</summary>
    public bool NotifyAll(string cmd, object? data)
    {
        object? slot = data;
        return NotifyAll(cmd, ref slot);
    }

    public bool NotifyAll(string cmd, bool data) => NotifyAll(cmd, data ? True : False);

    // ---- end of life and debugging ----------------------------------------------------------

    /// <summary>
    /// Leaves every bus still alive: the name is freed there and the processor's subscriptions go.
    /// Pending actions are dropped without callbacks. Safe to call more than once.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var bus in msgSysList)
        {
            if (bus == null) continue; // destroyed with its scene object
            bus.UnregisterSystem(NAME, this);
            bus.RemoveSubscriptions(this);
        }
        ClearActionInstances();
    }

    public void PrintAllKnownSystems()
    {
        Log.Info("MsgSys: PrintAllKnownSystems: ");
        for (int i = 0; i < msgSysList.Count; i++)
        {
            Log.Info("MsgSys: " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (msgSysList[i] != null) msgSysList[i].PrintAllMsgProcs();
        }
    }

    public override string ToString() => NAME;
}
