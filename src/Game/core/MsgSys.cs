using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Core;

/// <summary>
/// A message bus on a scene object: a table of named systems (in registration order), broadcast
/// subscriptions, and an optional parent bus that broadcasts climb to. Directed and optional
/// calls match names without regard to case; broadcast names match exactly.
/// </summary>
public partial class MsgSys : Component
{
    [Setting] private MsgSys? parent;

    private readonly OrderedDictionary<string, MsgRec> msgRecs = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<MsgProc> msgProcs = new();
    private readonly Dictionary<string, SubscriberSet> cmdMsgRecSet = new(StringComparer.Ordinal);

    // Lookups by the caller's own string (the names are literals, so each call brings the same
    // instance): the system a name finds, and which systems know a command of an optional call.
    // Forgotten whenever the table or a member's commands change; a name made afresh each call
    // only fills them up to the cap, and then they start over.
    private readonly Dictionary<string, MsgRec?> systemsByName = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, MsgRec[]> knowers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, MsgRec[]> knowersInOut = new(ReferenceEqualityComparer.Instance);
    private const int RememberedNames = 256;
    // the subscribers of a broadcast by the caller's string; a name's set, once made, is never dropped,
    // so only a new name's set makes it look again
    private readonly Dictionary<string, SubscriberSet?> subscribersByName = new(ReferenceEqualityComparer.Instance);

    /// <summary>The fresh empty payload of a command sent without one: an object that holds nothing never changes, so one does.</summary>
    internal static readonly object EmptyPayload = new();

    internal const string TwoAnswers = "Two systems have answered to a command (e.g. an AI and Input module are included when should just be one)";

    /// <summary>
    /// The parent bus. A parent that would close a cycle (this bus, or a bus whose chain leads
    /// back here) is refused with a log line and the old parent stays.
    /// </summary>
    public MsgSys? parentMsgSys
    {
        get => parent;
        set
        {
            for (var p = value; p != null; p = p.parent)
            {
                if (ReferenceEquals(p, this))
                {
                    Log.Error($"MsgSys: parent '{value!.Name}' refused for '{Name}': the parent chain would form a cycle");
                    return;
                }
            }
            if (!ReferenceEquals(parent, value)) BroadcastVersion++;
            parent = value;
        }
    }

    /// <summary>Moves on whenever a broadcast could reach other receivers here: a subscription or the parent changed.</summary>
    internal int BroadcastVersion { get; private set; }

    /// <summary>The parent as set, for a broadcast route that climbs the chain as the broadcast does.</summary>
    internal MsgSys? Parent => parent;

    /// <summary>The registered processors, in registration order.</summary>
    public IReadOnlyList<MsgProc> MsgProcs => msgProcs;

    /// <summary>Number of systems in the table.</summary>
    public int SystemCount => msgRecs.Count;

    // ---- registration and lookup ------------------------------------------------------------

    /// <summary>
    /// Enters a receiver under a system name. A name already present (ignoring case) is refused
    /// with the table's duplicate-key error; the first receiver stays.
    /// </summary>
    public int RegisterSystem(string sys, MsgRec msgRec)
    {
        msgRecs.Add(sys, msgRec);
        ForgetLookups();
        if (msgRec is MsgProc proc)
        {
            msgProcs.Add(proc);
            var names = proc.GlobalCommands;
            for (int i = 0; i < names.Count; i++) RegisterGlobalCB(names[i], proc);
        }
        return msgRecs.Count;
    }

    /// <summary>Removes a system name; the receiver found goes even when it is not the one expected.</summary>
    public int UnregisterSystem(string sys, MsgRec msgRecToRemove)
    {
        if (msgRecs.TryGetValue(sys, out var found))
        {
            ka.D.AssertPrint1(ReferenceEquals(found, msgRecToRemove),
                "Another MsgProc ({0}) exists in the MsgSys! When unregistering we got the wrong MsgProc! Somebody double booked or is requestion wrong MsgSys to unregister from.", sys);
            if (found is MsgProc proc)
            {
                msgProcs.Remove(proc);
                Log.Info("Removing from MsgProcs: " + proc.NAME);
            }
            msgRecs.Remove(sys);
            ForgetLookups();
        }
        return msgRecs.Count;
    }

    public bool HasSystem(string sys) => FindSystem(sys) != null;

    public bool DoWeHaveSystem(string sys) => FindSystem(sys) != null;

    /// <summary>Moves on whenever the table or a member's commands change: a route found before is looked up again.</summary>
    internal int Version { get; private set; }

    internal void ForgetLookups()
    {
        Version++;
        systemsByName.Clear();
        knowers.Clear();
        knowersInOut.Clear();
    }

    internal MsgRec? FindSystem(string sys)
    {
        if (systemsByName.TryGetValue(sys, out var r)) return r;
        msgRecs.TryGetValue(sys, out r);
        return Remember(systemsByName, sys, r);
    }

    /// <summary>The systems, in registration order, that may answer an optional call of the command.</summary>
    internal MsgRec[] KnowersOf(string cmd, bool inOut)
    {
        var cache = inOut ? knowersInOut : knowers;
        if (cache.TryGetValue(cmd, out var found)) return found;
        var list = new List<MsgRec>();
        for (int i = 0; i < msgRecs.Count; i++)
        {
            var r = msgRecs.GetAt(i).Value;
            if (r.Knows(cmd, inOut)) list.Add(r);
        }
        return Remember(cache, cmd, list.ToArray());
    }

    /// <summary>Keeps an answer under the name's reference; a table grown past its limit starts again (names built at run time would fill it).</summary>
    private static T Remember<T>(Dictionary<string, T> byName, string name, T answer)
    {
        if (byName.Count >= RememberedNames) byName.Clear();
        byName[name] = answer;
        return answer;
    }

    /// <summary>Subscribes a receiver to a broadcast name on this bus (exact case); once per receiver.</summary>
    public bool RegisterGlobalCB(string cmd, MsgRec msgRec)
    {
        if (!cmdMsgRecSet.TryGetValue(cmd, out var set))
        {
            set = new SubscriberSet();
            cmdMsgRecSet.Add(cmd, set);
            subscribersByName.Clear();
        }
        if (set.Add(msgRec)) BroadcastVersion++;
        return true;
    }

    /// <summary>The receivers subscribed here to the broadcast, in subscription order; none when nobody is.</summary>
    internal IReadOnlyList<MsgRec>? SubscribersOfBroadcast(string cmd) => SubscribersOf(cmd)?.Members;

    private SubscriberSet? SubscribersOf(string cmd)
    {
        if (subscribersByName.TryGetValue(cmd, out var set)) return set;
        cmdMsgRecSet.TryGetValue(cmd, out set);
        return Remember(subscribersByName, cmd, set);
    }

    /// <summary>A processor that ends takes its subscriptions with it: it would answer nothing.</summary>
    internal void RemoveSubscriptions(MsgRec msgRec)
    {
        foreach (var set in cmdMsgRecSet.Values) set.Remove(msgRec);
        BroadcastVersion++;
    }

    private MsgRec? GetSys(string sys)
    {
        var r = FindSystem(sys);
        if (r != null) return r;
        ka.D.AssertPrint1(false, "Unknown system {0}", sys);
        return null;
    }

    public void PrintAllMsgProcs()
    {
        Log.Info("MsgSys: PrintAllMsgProcs:");
        for (int i = 0; i < msgProcs.Count; i++) Log.Info(msgProcs[i].NAME);
    }

    // ---- directed and optional commands -----------------------------------------------------

    /// <summary>A directed command with a fresh empty payload and no callbacks.</summary>
    public bool doThis(string sys, string cmd)
    {
        object? data = EmptyPayload;
        return doThis(sys, cmd, ref data);
    }

    public bool doThis(string sys, string cmd, ref object? data, CmdCallback? done = null, CmdCallback? other = null)
    {
        var r = GetSys(sys);
        if (r is null) return false;
        bool ok = r.doThis(cmd, ref data, done, other);
        if (!ok) UnknownCommand(sys, cmd);
        return ok;
    }

    /// <summary>As <see cref="doThis(string, string)"/> through a route the caller keeps.</summary>
    public bool doThis(BusQuery<object?> q) => q.Do(this);

    /// <summary>A directed command carrying a value; the handler's replacement of the slot is dropped.</summary>
    public bool doThis<T>(string sys, string cmd, T value, CmdCallback? done = null, CmdCallback? other = null)
    {
        object? data = value;
        return doThis(sys, cmd, ref data, done, other);
    }

    public bool doThisInOut(string sys, string cmd, object? inData, ref object? outData, CmdCallback? done = null, CmdCallback? other = null)
    {
        var r = GetSys(sys);
        if (r is null) return false;
        bool ok = r.doThisInOut(cmd, inData, ref outData, done, other);
        if (!ok) UnknownCommand(sys, cmd);
        return ok;
    }

    /// <summary>Asks every system in registration order; each that knows the command runs it.</summary>
    public bool doThisOptional(string cmd, ref object? data, CmdCallback? done = null, CmdCallback? other = null)
    {
        bool answered = false;
        // only the systems that know the command could answer: the rest are not asked
        var asked = KnowersOf(cmd, inOut: false);
        for (int i = 0; i < asked.Length; i++)
        {
            bool c = asked[i].doThis(cmd, ref data, done, other);
            ka.D.AssertPrint(!(answered && c), TwoAnswers);
            answered |= c;
        }
        return answered;
    }

    public bool doThisInOutOptional(string cmd, object? inData, ref object? outData, CmdCallback? done = null, CmdCallback? other = null)
    {
        bool answered = false;
        var asked = KnowersOf(cmd, inOut: true);
        for (int i = 0; i < asked.Length; i++)
        {
            bool c = asked[i].doThisInOut(cmd, inData, ref outData, done, other);
            ka.D.AssertPrint(!(answered && c), TwoAnswers);
            answered |= c;
        }
        return answered;
    }

    private static void UnknownCommand(string sys, string cmd) =>
        ka.D.AssertPrint2(false, "Unknown command: {0}/{1}", sys, cmd);

    // ---- broadcasts -------------------------------------------------------------------------

    /// <summary>
    /// Delivers a broadcast to this bus's subscribers and then up the parent chain. With a
    /// processed set, a receiver already in it is skipped and each reached one is added; without
    /// one, a receiver subscribed here and on an ancestor hears it once on each.
    /// </summary>
    public bool NotifyAll(string cmd, ref object? data, HashSet<MsgRec>? processedMsgRecs = null)
    {
        bool result = false;
        var set = SubscribersOf(cmd);
        if (set != null)
        {
            var members = set.Members;
            for (int i = 0; i < members.Count; i++)
            {
                var r = members[i];
                if (processedMsgRecs != null)
                {
                    if (processedMsgRecs.Contains(r)) continue;
                    result |= r.doThis(cmd, ref data, null, null);
                    processedMsgRecs.Add(r);
                }
                else
                {
                    result |= r.doThis(cmd, ref data, null, null);
                }
            }
        }
        if (parent != null) result |= parent.NotifyAll(cmd, ref data, processedMsgRecs);
        return result;
    }

    public bool NotifyAll(string cmd, bool data, HashSet<MsgRec>? processedMsgRecs = null) =>
        NotifyAll(cmd, data ? MsgProc.True : MsgProc.False, processedMsgRecs);

    public bool NotifyAll(string cmd, object? data, HashSet<MsgRec>? processedMsgRecs = null)
    {
        object? slot = data;
        return NotifyAll(cmd, ref slot, processedMsgRecs);
    }

    /// <summary>Receivers of one broadcast name: each once, by identity, in subscription order.</summary>
    private sealed class SubscriberSet
    {
        private readonly List<MsgRec> members = new();
        private readonly HashSet<MsgRec> lookup = new(ReferenceEqualityComparer.Instance);

        public List<MsgRec> Members => members;

        public bool Add(MsgRec r)
        {
            if (!lookup.Add(r)) return false;
            members.Add(r);
            return true;
        }

        public void Remove(MsgRec r)
        {
            if (lookup.Remove(r)) members.Remove(r);
        }
    }
}
