/*
 * Checks that kept route objects (BusQuery, BusBool, BusOptional and BusBroadcast) behave like bus
 * calls that pass names. The constructor fills one bus with typed and untyped handlers, and Pairs
 * sets each named call beside its route for comparing answers and log lines. Other tests change
 * the buses after a route has been used, since a route that held on to an old handler would then
 * answer wrongly. Arena does the same for broadcasts with two identical sets of buses, and the
 * last test measures what a found route allocates.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

/// <summary>Routes a caller keeps: the same answers as the named calls, and they follow the bus as it changes.</summary>
public class BusRouteTests
{
    private readonly GameWorld world = new(1, "routes");
    private readonly MsgSys bus;
    private readonly Transform target;

    /// <summary>
    /// Registers two systems on one bus: MoveInput answers mostly through typed queries, INPUT
    /// through untyped and bool handlers. Their fixed answers are what the rows of Pairs compare.
    /// </summary>
    public BusRouteTests()
    {
        bus = world.CreateObject("Competitor").AddComponent<MsgSys>();
        target = world.CreateObject("Target").Transform;
        var move = new MsgProc("MoveInput");
        move.AddQuery("GetAim", (ref Vector3 v) => { v = new Vector3(1, 2, 3); return true; });
        move.AddQuery("GetFacing", (ref Quaternion q) => { q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); return true; });
        move.AddQuery("IsReady", (ref bool b) => { b = true; return true; });
        move.AddQuery("GetSpeed", (ref float f) => { f = 4.5f; return true; });
        // The answer depends on the input, so a route that lost its argument would return zero
        // instead of UnitX for "Move".
        move.AddQueryInOut("GetStick", (object? n, ref Vector2 v) => { v = n is "Move" ? Vector2.UnitX : Vector2.Zero; return true; });
        move.AddQueryInOut("GetNear", (object? n, ref Vector3 v) => { v = n is int i ? new Vector3(i, 0, 0) : Vector3.Zero; return true; });
        // IsReady is entered a second time, in the bool table and with the opposite answer.
        // getBool must give true and getBoolT false, so a mix-up of the two tables shows.
        move.AddActionDescBool("IsReady", (ref bool b) => { b = false; return true; });
        move.Register(bus);
        var input = new MsgProc("INPUT");
        // untyped answers only: the routes ask them through the slot
        input.AddActionDesc("GetAimBoxed", (ref object? d) => { d = new Vector3(4, 5, 6); return true; });
        // Answers with a string, for the cases where the caller asks for a vector, quaternion or
        // bool and the type does not fit.
        input.AddActionDesc("Wrong", (ref object? d) => { d = "text"; return true; });
        // A new list is built on each call, so the case that uses it compares the single element,
        // 3, and not the list.
        input.AddActionDescInOut("GetList", (object? i, ref object? o) => { o = i is int n ? new List<int> { n } : null; return true; });
        input.AddActionDescInOutBool("IsPressed", (string a, ref bool b) => { b = a == "Throw"; return true; });
        input.AddActionDescBool("IsHeld", (ref bool b) => { b = true; return true; });
        input.AddActionDesc("GetTarget", (ref object? d) => { d = target; return true; });
        input.AddActionDesc("Refresh", (ref object? d) => { d = null; return true; });
        // Only the input 1 gets the target; any other input is handled but answered with null,
        // which is the "no answer" case.
        input.AddActionDescInOut("GetTargetOf", (object? i, ref object? o) => { o = i is 1 ? target : null; return true; });
        input.Register(bus);
    }

    /// <summary>
    /// Each row holds a label, the call by names and the same call through a route. The routes are
    /// created outside the lambdas, so repeated calls of one row use the same route object;
    /// creating them inside would mean no call ever met a route already found.
    /// </summary>
    public static TheoryData<string, Func<MsgSys, object?>, Func<MsgSys, object?>> Pairs
    {
        get
        {
            var vec3 = new BusQuery<Vector3>("MoveInput", "GetAim");
            var vec3Boxed = new BusQuery<Vector3>("INPUT", "GetAimBoxed");
            var vec3Wrong = new BusQuery<Vector3>("INPUT", "Wrong");
            var vec3None = new BusQuery<Vector3>("INPUT", "Nothing");
            // No system called Nobody is registered, which differs from the row above, where the
            // system exists and the command does not.
            var vec3NoSystem = new BusQuery<Vector3>("Nobody", "GetAim");
            var vec3In = new BusQuery<Vector3>("MoveInput", "GetNear");
            var quat = new BusQuery<Quaternion>("MoveInput", "GetFacing");
            var quatWrong = new BusQuery<Quaternion>("INPUT", "Wrong");
            var ready = new BusQuery<bool>("MoveInput", "IsReady");
            var readyWrong = new BusQuery<bool>("INPUT", "Wrong");
            var speed = new BusQuery<float>("MoveInput", "GetSpeed");
            var stick = new BusQuery<Vector2>("MoveInput", "GetStick");
            // GetAim is a typed Vector3 query, so asking it for a Vector2 tests a mismatch between
            // typed values, beside the untyped "Wrong" cases.
            var stickWrongType = new BusQuery<Vector2>("MoveInput", "GetAim");
            var list = new BusQuery<object?>("INPUT", "GetList");
            var listNone = new BusQuery<object?>("INPUT", "Nothing");
            var pressed = new BusBool("INPUT", "IsPressed");
            var held = new BusBool("INPUT", "IsHeld");
            // Has the same system and command names as the ready query above but goes to the bool
            // table, so its answer is false where that one's is true.
            var readyTable = new BusBool("MoveInput", "IsReady");
            var heldNone = new BusBool("INPUT", "Nothing");
            var refresh = new BusQuery<object?>("INPUT", "Refresh");
            var refreshNone = new BusQuery<object?>("INPUT", "Nothing");
            // An optional route names only a command; any system on the bus that knows it may
            // answer.
            var facingOptional = new BusOptional<Quaternion>("GetFacing");
            var wrongOptional = new BusOptional<Quaternion>("Wrong");
            var targetOptional = new BusOptional<object?>("GetTarget");
            var targetOfOptional = new BusOptional<object?>("GetTargetOf");
            return new()
            {
                { "vector3 typed", b => b.getVector3("MoveInput", "GetAim"), b => b.getVector3(vec3) },
                { "vector3 untyped", b => b.getVector3("INPUT", "GetAimBoxed"), b => b.getVector3(vec3Boxed) },
                { "vector3 of another type", b => b.getVector3("INPUT", "Wrong"), b => b.getVector3(vec3Wrong) },
                { "vector3 unknown command", b => b.getVector3("INPUT", "Nothing"), b => b.getVector3(vec3None) },
                { "vector3 unknown system", b => b.getVector3("Nobody", "GetAim"), b => b.getVector3(vec3NoSystem) },
                { "vector3 in", b => b.getVector3("MoveInput", "GetNear", 7), b => b.getVector3(vec3In, 7) },
                { "quaternion", b => b.getQuaternion("MoveInput", "GetFacing"), b => b.getQuaternion(quat) },
                { "quaternion of another type", b => b.getQuaternion("INPUT", "Wrong"), b => b.getQuaternion(quatWrong) },
                { "bool typed", b => b.getBool("MoveInput", "IsReady"), b => b.getBool(ready) },
                { "bool of another type", b => b.getBool("INPUT", "Wrong"), b => b.getBool(readyWrong) },
                { "float", b => b.getFloat("MoveInput", "GetSpeed"), b => b.getFloat(speed) },
                { "vector2 in", b => b.getVector2("MoveInput", "GetStick", "Move"), b => b.getVector2(stick, "Move") },
                { "vector2 in, other input", b => b.getVector2("MoveInput", "GetStick", "Look"), b => b.getVector2(stick, "Look") },
                { "vector2 of another type", b => b.getVector2("MoveInput", "GetAim", null), b => b.getVector2(stickWrongType, null) },
                { "object in", b => (b.getObject("INPUT", "GetList", 3) as List<int>)?.Single(), b => (b.getObject(list, 3) as List<int>)?.Single() },
                { "object unknown command", b => b.getObject("INPUT", "Nothing", 3), b => b.getObject(listNone, 3) },
                { "bool table in", b => b.getBoolT("INPUT", "IsPressed", "Throw"), b => b.getBoolT(pressed, "Throw") },
                { "bool table in, other input", b => b.getBoolT("INPUT", "IsPressed", "Block"), b => b.getBoolT(pressed, "Block") },
                { "bool table", b => b.getBoolT("INPUT", "IsHeld"), b => b.getBoolT(held) },
                { "bool table apart from the typed query", b => b.getBoolT("MoveInput", "IsReady"), b => b.getBoolT(readyTable) },
                { "bool table unknown command", b => b.getBoolT("INPUT", "Nothing"), b => b.getBoolT(heldNone) },
                { "command", b => b.doThis("INPUT", "Refresh"), b => b.doThis(refresh) },
                { "command unknown", b => b.doThis("INPUT", "Nothing"), b => b.doThis(refreshNone) },
                { "optional quaternion", b => b.getQuaternionOptional("GetFacing"), b => b.getQuaternionOptional(facingOptional) },
                { "optional quaternion of another type", b => b.getQuaternionOptional("Wrong"), b => b.getQuaternionOptional(wrongOptional) },
                { "optional transform", b => b.getTransformOptional("GetTarget"), b => b.getTransformOptional(targetOptional) },
                { "optional transform in", b => b.getTransformOptional("GetTargetOf", 1), b => b.getTransformOptional(targetOfOptional, 1) },
                { "optional transform in, no answer", b => b.getTransformOptional("GetTargetOf", 2), b => b.getTransformOptional(targetOfOptional, 2) },
            };
        }
    }

    /// <summary>
    /// The named call runs first and sets the standard for both the answer and the log lines. The
    /// route must match it on its first use and again on its second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_route_answers_what_the_named_call_answers_and_logs_the_same(string name, Func<MsgSys, object?> named, Func<MsgSys, object?> route)
    {
        // Captures only what is logged during this one call; the texts are copied into a list
        // before the capture is disposed on return.
        List<string> Lines(Func<MsgSys, object?> call, out object? answer)
        {
            using var log = Log.Capture();
            answer = call(bus);
            return log.Texts.ToList();
        }
        var namedLines = Lines(named, out var expected);
        // the first call finds the route, the second takes it as found
        for (int i = 0; i < 2; i++)
        {
            var lines = Lines(route, out var got);
            // Answers are boxed, so vectors, quaternions and numbers are compared by value.
            Assert.Equal(expected, got);
            Assert.Equal(namedLines, lines);
        }
        Assert.NotNull(name);
    }

    [Fact]
    public void A_route_follows_systems_and_commands_that_come_and_go_after_it_was_found()
    {
        // The routes are made and asked before any processor called Late exists, so a remembered
        // failure would show up in the later steps.
        var aim = new BusQuery<Vector3>("Late", "GetAim");
        var held = new BusBool("Late", "IsHeld");
        var facing = new BusOptional<Quaternion>("GetLateFacing");
        Assert.False(aim.On(bus));
        Assert.Equal(Vector3.Zero, bus.getVector3(aim));
        // ZeroQuaternion is the result when nobody answers. It differs from Quaternion.Identity,
        // which the handler returns later, so the two outcomes cannot be confused.
        Assert.Equal(MsgSys.ZeroQuaternion, bus.getQuaternionOptional(facing));

        var late = new MsgProc("Late");
        late.Register(bus);
        Assert.True(aim.On(bus));
        Assert.True(held.On(bus));
        // On reports that the system is there, not that it knows the command: it is true here
        // while the query still falls back to zero.
        Assert.Equal(Vector3.Zero, bus.getVector3(aim));
        // commands entered after the processor joined
        late.AddQuery("GetAim", (ref Vector3 v) => { v = Vector3.One; return true; });
        late.AddActionDescBool("IsHeld", (ref bool b) => { b = true; return true; });
        late.AddQuery("GetLateFacing", (ref Quaternion q) => { q = Quaternion.Identity; return true; });
        // The same route objects, which failed a moment ago, must now reach the handlers just
        // added.
        Assert.Equal(Vector3.One, bus.getVector3(aim));
        Assert.True(bus.getBoolT(held));
        Assert.Equal(Quaternion.Identity, bus.getQuaternionOptional(facing));

        // another processor under the same name, after the first left
        late.Dispose();
        // Disposing the processor takes it off the bus, so the routes must go back to the fallback
        // answers and not call the old handlers.
        Assert.False(aim.On(bus));
        Assert.Equal(Vector3.Zero, bus.getVector3(aim));
        Assert.False(bus.getBoolT(held));
        Assert.Equal(MsgSys.ZeroQuaternion, bus.getQuaternionOptional(facing));
        var again = new MsgProc("Late");
        // The new processor answers UnitZ where the old one answered One, so a route still tied to
        // the first would be caught.
        again.AddQuery("GetAim", (ref Vector3 v) => { v = Vector3.UnitZ; return true; });
        again.Register(bus);
        Assert.Equal(Vector3.UnitZ, bus.getVector3(aim));
    }

    [Fact]
    public void One_route_asked_on_two_buses_answers_each_from_its_own_system()
    {
        var other = world.CreateObject("Other").AddComponent<MsgSys>();
        var p = new MsgProc("MoveInput");
        p.AddQuery("GetAim", (ref Vector3 v) => { v = Vector3.UnitY; return true; });
        p.Register(other);
        var aim = new BusQuery<Vector3>("MoveInput", "GetAim");
        // The two buses are asked in turn, twice, so the route meets a different bus on each call.
        // If it kept the handler of the last bus without checking, it would give the wrong vector
        // from the second call on.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(new Vector3(1, 2, 3), bus.getVector3(aim));
            Assert.Equal(Vector3.UnitY, other.getVector3(aim));
        }
    }

    [Fact]
    public void An_optional_route_asks_every_system_that_knows_the_command_in_order_mixing_typed_and_untyped_answers()
    {
        var ran = new List<string>();
        var a = new MsgProc("A");
        // The value passes through the handlers in turn. A must receive ZeroQuaternion and gives 1
        // radian about y; had a value been left over from an earlier call, it would give 9. B
        // doubles the turn to 2 radians and C reverses it to -2.
        a.AddQuery("GetAimRot", (ref Quaternion q) => { ran.Add("A"); q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, q == MsgSys.ZeroQuaternion ? 1f : 9f); return true; });
        a.Register(bus);
        var b = new MsgProc("B");
        // B is untyped and yields null unless it is handed a Quaternion, so A's typed result has
        // to reach it as a boxed value, and C has to get B's back as a typed one.
        b.AddActionDesc("GetAimRot", (ref object? d) => { ran.Add("B"); d = d is Quaternion q ? Quaternion.Normalize(q * q) : null; return true; });
        b.Register(bus);
        var c = new MsgProc("C");
        c.AddQuery("GetAimRot", (ref Quaternion q) => { ran.Add("C"); q = Quaternion.Conjugate(q); return true; });
        c.Register(bus);
        var route = new BusOptional<Quaternion>("GetAimRot");

        // The second routed call repeats the check once the route has been found.
        var named = Asked(() => bus.getQuaternionOptional("GetAimRot"));
        var routed = Asked(() => bus.getQuaternionOptional(route));
        var again = Asked(() => bus.getQuaternionOptional(route));

        Assert.Equal("A,B,C", named.Ran);
        Assert.Equal(named, routed);
        Assert.Equal(named, again);

        (Quaternion Value, string Ran, string Log) Asked(Func<Quaternion> ask)
        {
            // The shared list is emptied first, so each result holds just its own run. The tuple
            // compares value, order of handlers and log together.
            ran.Clear();
            using var log = Log.Capture();
            var v = ask();
            return (v, string.Join(",", ran), string.Join("|", log.Texts));
        }
    }

    /// <summary>
    /// A sender on a competitor bus and on a second one, both under the main bus; listeners on each,
    /// one on two buses. Each step changes the buses the same way in two copies, one broadcasting by
    /// name and one through a route: both must reach the same receivers in the same order.
    /// </summary>
    public sealed class Arena
    {
        public readonly List<string> Heard = new();
        public readonly GameWorld World;
        public readonly MsgSys Main, Comp, Other;
        public readonly MsgProc Sender = new("PlayerAction");
        public readonly Dictionary<string, MsgProc> Listeners = new();
        /// <summary>
        /// Each arena has its own route, so what the route has learned belongs to this set of buses
        /// alone.
        /// </summary>
        private readonly BusBroadcast route = new("PlayerIsBlocking");

        public Arena(string name)
        {
            World = new GameWorld(1, name);
            Main = World.CreateObject("Main").AddComponent<MsgSys>();
            Comp = World.CreateObject("Comp").AddComponent<MsgSys>();
            Other = World.CreateObject("Other").AddComponent<MsgSys>();
            Comp.parentMsgSys = Main;
            Other.parentMsgSys = Main;
            // The sender listens to its own message too, so it appears among the receivers.
            Sender.ListenFor("PlayerIsBlocking", Hear("Sender"));
            Sender.Register(Comp);
            Listen("Holster", Comp);
            // Sits on both Comp and its parent Main, so a broadcast that climbs from Comp meets it
            // twice although it must hear it once.
            Listen("Crosshair", Comp, Main);
            Listen("Scoreboard", Main);
            Listen("Flash", Other);
        }

        /// <summary>
        /// Builds a handler that writes down who heard the message and the value: "+" for true, "-"
        /// for anything else. The order of entries is the order of delivery.
        /// </summary>
        public ActionFunc Hear(string who) => (ref object? d) =>
        {
            Heard.Add(who + (d is true ? "+" : "-"));
            return true;
        };

        /// <summary>
        /// Registers one processor on every bus given and keeps it by name, so that a bus change
        /// can dispose it later.
        /// </summary>
        public MsgProc Listen(string name, params MsgSys[] buses)
        {
            var p = new MsgProc(name);
            p.ListenFor("PlayerIsBlocking", Hear(name));
            foreach (var b in buses) p.Register(b);
            Listeners[name] = p;
            return p;
        }

        /// <summary>
        /// Clears the record, broadcasts by route or by name, and returns the result with the
        /// receivers in order. The two forms can then be compared with a single equality check.
        /// </summary>
        public (bool Result, string Heard) Send(bool routed, bool value)
        {
            Heard.Clear();
            bool r = routed ? Sender.NotifyAll(route, value) : Sender.NotifyAll("PlayerIsBlocking", value);
            return (r, string.Join(",", Heard));
        }
    }

    public static TheoryData<string, Action<Arena>> BusChanges => new()
    {
        { "nothing changes", _ => { } },
        { "a listener joins later", a => a.Listen("Late", a.Other) },
        { "a listener leaves", a => a.Listeners["Holster"].Dispose() },
        { "the sender joins another bus", a => a.Sender.Register(a.Other) },
        { "a parent changes", a => a.Comp.parentMsgSys = null },
        { "a bus is destroyed", a => a.World.DestroyImmediate(a.Other.Object) },
        { "a subscriber gains the command later", a =>
            {
                var p = new MsgProc("Quiet");
                p.Register(a.Comp);
                // The processor is subscribed before it has a handler for the command. The two
                // sends that follow make the route deal with it in that state, and only then is
                // the handler added, so the route has to notice a change inside a processor that
                // is already subscribed.
                a.Comp.RegisterGlobalCB("PlayerIsBlocking", p);
                a.Send(true, false);
                a.Send(false, false);
                p.AddActionDesc("PlayerIsBlocking", a.Hear("Quiet"));
            } },
        { "a handler adds a listener on the way", a =>
            {
                // The flag is created anew for each arena the change is applied to. Without it
                // every broadcast would add another listener.
                bool added = false;
                a.Listeners["Holster"].Dispose();
                var p = new MsgProc("Adder");
                p.ListenFor("PlayerIsBlocking", (ref object? d) =>
                {
                    // The buses change in the middle of a broadcast. Whether the new listener
                    // hears that same message is not fixed here; the named and the routed form
                    // only have to agree.
                    if (!added) { added = true; a.Listen("OnTheWay", a.Main); }
                    return true;
                });
                p.Register(a.Comp);
            } },
    };

    [Theory]
    [MemberData(nameof(BusChanges))]
    public void A_broadcast_route_reaches_who_the_named_broadcast_reaches_as_the_buses_change(string name, Action<Arena> change)
    {
        // The two arenas are built alike and share nothing, so a change made to one cannot help or
        // disturb the other.
        var named = new Arena("named");
        var routed = new Arena("routed");
        // Broadcasts both values in both orders before the change, so the route is already in use
        // when the buses are altered.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(named.Send(false, round == 0), routed.Send(true, round == 0));
            Assert.Equal(named.Send(false, round == 1), routed.Send(true, round == 1));
        }
        // The change runs once on each copy and must do the same work on both, or the comparison
        // below loses its meaning.
        change(named);
        change(routed);
        // The first round would expose a route that missed the change. The later ones cover
        // changes that happen during a broadcast and show up only in the next one.
        for (int round = 0; round < 3; round++)
            Assert.Equal(named.Send(false, round == 1), routed.Send(true, round == 1));
        Assert.NotEmpty(name);
    }

    [Fact]
    public void A_broadcast_route_reaches_each_listener_once_in_the_named_order_and_a_disposed_sender_sends_nothing()
    {
        var a = new Arena("order");
        // Receivers on the sender's bus come first, in the order they registered, then those on
        // its parent. Crosshair is on both and is heard once, at its first place; Flash is on the
        // sibling bus Other and is not reached.
        Assert.Equal((true, "Sender+,Holster+,Crosshair+,Scoreboard+"), a.Send(true, true));
        a.Sender.Dispose();
        // After disposal the call returns false and the receiver list is empty, even though the
        // route was found while the sender was alive.
        Assert.Equal((false, ""), a.Send(true, true));
    }

    [Fact]
    public void Routes_allocate_nothing_once_found()
    {
        // Fresh routes are made here, at least one of each kind, so that finding them falls inside
        // the warm-up below.
        var aim = new BusQuery<Vector3>("MoveInput", "GetAim");
        var stick = new BusQuery<Vector2>("MoveInput", "GetStick");
        var ready = new BusQuery<bool>("MoveInput", "IsReady");
        var pressed = new BusBool("INPUT", "IsPressed");
        var facing = new BusOptional<Quaternion>("GetFacing");
        var targetRoute = new BusOptional<object?>("GetTarget");
        var sender = new MsgProc("Sender");
        sender.Register(bus);
        var listener = new MsgProc("Listener");
        listener.ListenFor("Blocking", (ref object? d) => true);
        listener.Register(bus);
        var blocking = new BusBroadcast("Blocking");
        // Uses every route once and drops the answers. The inputs are string literals, which
        // already exist as objects, so the arguments add no allocation of their own.
        void Ask()
        {
            sender.NotifyAll(blocking, true);
            bus.getVector3(aim);
            bus.getVector2(stick, "Move");
            bus.getBool(ready);
            bus.getBoolT(pressed, "Throw");
            bus.getQuaternionOptional(facing);
            bus.getTransformOptional(targetRoute);
        }
        // Warm-up: the routes are found here and one-time runtime work is mostly done, so neither
        // is charged to the measured rounds.
        for (int i = 0; i < 1000; i++) Ask();
        // the fewest bytes of three rounds: the runtime's own work can land on this thread once, a
        // real allocation shows in every round
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers this thread only, so allocations made by other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // An allocation made on each call would be counted a hundred times in a round, so even
            // a small one lifts all three rounds above zero.
            for (int i = 0; i < 100; i++) Ask();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
