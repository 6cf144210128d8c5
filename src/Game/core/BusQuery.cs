namespace RingCircuit.Game.Core;

/// <summary>
/// One system's command as a caller keeps it: the system is looked up by name on the first call and
/// again only after the bus's table or a member's commands have changed; what the route keeps of the
/// system's entries is found then too.
/// </summary>
public abstract class BusRoute
{
    public readonly string System;
    public readonly string Command;

    private MsgSys? bus;
    private int version;
    private MsgRec? receiver;
    protected MsgProc? proc;

    protected BusRoute(string system, string command)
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

    protected void Find(MsgSys b)
    {
        if (ReferenceEquals(bus, b) && version == b.Version) return;
        bus = b;
        version = b.Version;
        receiver = b.FindSystem(System);
        proc = receiver as MsgProc;
        Resolve();
    }

    /// <summary>Finds the entries the route keeps in <see cref="proc"/> (null when the system is none or not a processor).</summary>
    protected abstract void Resolve();
}

/// <summary>
/// A query of one system's command, kept by its caller: the system and its typed answer are looked
/// up by name on the first call and again only after the bus's table or a member's commands have
/// changed, so a query made every step costs no lookup by name. It answers what the bus's named
/// call (getVector3, getVector2, getBool, ...) answers; a receiver without a typed answer of T is
/// asked through that call.
/// </summary>
public sealed class BusQuery<T> : BusRoute
{
    private ActionFuncT<T>? answer;
    private ActionFuncInOutT<object?, T>? answerInOut;
    private bool untyped, untypedInOut;
    private ActionDesc command;
    private ActionDescInOut commandInOut;

    public BusQuery(string system, string command) : base(system, command) { }

    protected override void Resolve()
    {
        answer = proc?.TypedQuery<T>(Command);
        answerInOut = proc?.TypedQueryInOut<T>(Command);
        untyped = untypedInOut = false;
        command = default;
        commandInOut = default;
        if (proc == null) return;
        untyped = proc.TryCommand(Command, out command);
        untypedInOut = proc.TryCommandInOut(Command, out commandInOut);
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

    /// <summary>The untyped command with an empty payload (as <see cref="MsgSys.doThis(string, string)"/>).</summary>
    internal bool Do(MsgSys b)
    {
        Find(b);
        var p = proc;
        if (untyped && !p!.IsDisposed)
        {
            object? data = MsgSys.EmptyPayload;
            p.Run(command, Command, ref data);
            return true;
        }
        return b.doThis(System, Command);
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
public sealed class BusBool : BusRoute
{
    private bool plain, inOut;
    private ActionDescT<bool> desc;
    private ActionDescInOutT<string, bool> descInOut;

    public BusBool(string system, string command) : base(system, command) { }

    protected override void Resolve()
    {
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

/// <summary>
/// An optional call of a command (every system that knows it answers in turn, as
/// <see cref="MsgSys.doThisOptional"/>), kept by its caller: who knows the command, and each one's
/// entry for it, are looked up once and again only after the bus or its members' commands change.
/// A receiver that answers a T itself is asked without a box while every one before it did too
/// (as <see cref="MsgSys.getQuaternionOptional"/>).
/// </summary>
public sealed class BusOptional<T>
{
    public readonly string Command;

    private MsgSys? bus;
    private int version;
    private Knower[] plain = Array.Empty<Knower>();
    private Knower[] inOut = Array.Empty<Knower>();

    private struct Knower
    {
        public MsgRec Receiver;
        public MsgProc? Proc;
        public bool HasEntry;
        public ActionDesc Entry;
        public ActionDescInOut EntryInOut;
        public ActionFuncT<T>? Typed;
    }

    public BusOptional(string command) => Command = command;

    private void Find(MsgSys b)
    {
        if (ReferenceEquals(bus, b) && version == b.Version) return;
        bus = b;
        version = b.Version;
        plain = Entries(b.KnowersOf(Command, inOut: false), inOutForm: false);
        inOut = Entries(b.KnowersOf(Command, inOut: true), inOutForm: true);
    }

    private Knower[] Entries(MsgRec[] receivers, bool inOutForm)
    {
        var found = new Knower[receivers.Length];
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            var k = new Knower { Receiver = r, Proc = r as MsgProc };
            if (k.Proc != null)
            {
                k.HasEntry = inOutForm ? k.Proc.TryCommandInOut(Command, out k.EntryInOut) : k.Proc.TryCommand(Command, out k.Entry);
                if (!inOutForm) k.Typed = k.Proc.TypedQuery<T>(Command);
            }
            found[i] = k;
        }
        return found;
    }

    /// <summary>As <see cref="MsgSys.doThisOptional"/> without callbacks: true when a system answered.</summary>
    internal bool Do(MsgSys b, ref object? data)
    {
        Find(b);
        var asked = plain;
        bool answered = false;
        for (int i = 0; i < asked.Length; i++)
        {
            bool c = Do(asked[i], ref data);
            ka.D.AssertPrint(!(answered && c), MsgSys.TwoAnswers);
            answered |= c;
        }
        return answered;
    }

    private bool Do(in Knower k, ref object? data)
    {
        var p = k.Proc;
        if (p == null || !k.HasEntry) return k.Receiver.doThis(Command, ref data, null, null);
        if (p.IsDisposed) return false;
        p.Run(k.Entry, Command, ref data);
        return true;
    }

    /// <summary>As <see cref="MsgSys.doThisInOutOptional"/> without callbacks.</summary>
    internal bool DoInOut(MsgSys b, object? inData, ref object? outData)
    {
        Find(b);
        var asked = inOut;
        bool answered = false;
        for (int i = 0; i < asked.Length; i++)
        {
            var k = asked[i];
            bool c;
            var p = k.Proc;
            if (p == null || !k.HasEntry) c = k.Receiver.doThisInOut(Command, inData, ref outData, null, null);
            else if (p.IsDisposed) c = false;
            else
            {
                p.RunInOut(k.EntryInOut, Command, inData, ref outData);
                c = true;
            }
            ka.D.AssertPrint(!(answered && c), MsgSys.TwoAnswers);
            answered |= c;
        }
        return answered;
    }

    /// <summary>
    /// Every system that knows the command answers in turn into one slot: typed while each answers
    /// the type itself, boxed from the first that does not. The start value when none answers.
    /// </summary>
    internal T Ask(MsgSys b, T start, T otherwise)
    {
        Find(b);
        var asked = plain;
        var value = start;
        object? slot = null;
        bool boxed = false, answered = false;
        for (int i = 0; i < asked.Length; i++)
        {
            var k = asked[i];
            bool c;
            if (!boxed && k.Typed != null && !k.Proc!.IsDisposed)
            {
                if (!k.Typed(ref value)) k.Proc.DropUncheckable(Command);
                c = true;
            }
            else
            {
                if (!boxed) { slot = value; boxed = true; }
                c = Do(k, ref slot);
            }
            ka.D.AssertPrint(!(answered && c), MsgSys.TwoAnswers);
            answered |= c;
        }
        if (!boxed) return value;
        return slot is T t ? t : otherwise;
    }
}

/// <summary>
/// A broadcast its sender keeps: who hears it on the sender's buses and up their parent chains (each
/// receiver once, in the order the named broadcast reaches them) and each one's entry for it, found
/// once and again only after a subscription, a parent, a bus joined, a bus destroyed or a receiver's
/// commands change.
/// When a handler changes the buses on the way, the rest of that broadcast goes as the named one
/// goes, to every receiver not yet reached.
/// </summary>
public sealed class BusBroadcast
{
    public readonly string Command;

    private MsgProc? sender;
    private int senderBuses = -1;
    private MsgSys[] buses = Array.Empty<MsgSys>();
    private int[] versions = Array.Empty<int>();
    private Receiver[] receivers = Array.Empty<Receiver>();

    private struct Receiver
    {
        public MsgRec Rec;
        public MsgProc? Proc;
        public int Tables;
        public bool HasEntry;
        public ActionDesc Entry;
    }

    public BusBroadcast(string command) => Command = command;

    private bool Valid(MsgProc from)
    {
        if (!ReferenceEquals(sender, from) || senderBuses != from.MsgSysList.Count) return false;
        for (int i = 0; i < buses.Length; i++)
            // a bus destroyed since counts as none, as it does for the named broadcast
            if (buses[i].BroadcastVersion != versions[i] || buses[i].IsDestroyed) return false;
        return true;
    }

    private void Find(MsgProc from)
    {
        sender = from;
        senderBuses = from.MsgSysList.Count;
        var visited = new List<MsgSys>();
        var found = new List<Receiver>();
        var seen = new HashSet<MsgRec>(ReferenceEqualityComparer.Instance);
        var list = from.MsgSysList;
        for (int i = 0; i < list.Count; i++)
        {
            for (var b = list[i]; b != null; b = b.Parent)
            {
                visited.Add(b);
                var members = b.SubscribersOfBroadcast(Command);
                if (members == null) continue;
                for (int m = 0; m < members.Count; m++)
                    if (seen.Add(members[m])) found.Add(new Receiver { Rec = members[m], Proc = members[m] as MsgProc, Tables = -1 });
            }
        }
        buses = visited.ToArray();
        versions = new int[buses.Length];
        for (int i = 0; i < buses.Length; i++) versions[i] = buses[i].BroadcastVersion;
        receivers = found.ToArray();
    }

    internal bool Send(MsgProc from, ref object? data)
    {
        if (!Valid(from)) Find(from);
        bool result = false;
        var all = receivers;
        for (int i = 0; i < all.Length; i++)
        {
            result |= Deliver(ref all[i], ref data);
            if (Valid(from)) continue;
            // a handler changed the buses: the rest goes the named way, past those already reached
            var reached = new HashSet<MsgRec>(ReferenceEqualityComparer.Instance);
            for (int k = 0; k <= i; k++) reached.Add(all[k].Rec);
            var list = from.MsgSysList;
            for (int k = 0; k < list.Count; k++)
                if (list[k] != null) result |= list[k].NotifyAll(Command, ref data, reached);
            return result;
        }
        return result;
    }

    // what the receiver's doThis does, with its entry found once
    private bool Deliver(ref Receiver r, ref object? data)
    {
        var p = r.Proc;
        if (p == null) return r.Rec.doThis(Command, ref data, null, null);
        if (p.IsDisposed) return false;
        if (r.Tables != p.TablesVersion)
        {
            r.HasEntry = p.TryCommand(Command, out r.Entry);
            r.Tables = p.TablesVersion;
        }
        if (!r.HasEntry) return false;
        p.Run(r.Entry, Command, ref data);
        return true;
    }
}
