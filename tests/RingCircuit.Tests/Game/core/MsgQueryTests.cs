/*
 * Checks the typed queries of a bus: what they return on an answer of their type, on another type
 * and on no answer at all. A processor "S" with deliberately unsuitable answers serves the table
 * of defaults, and further processors join the same bus where a test needs proper ones. Directed
 * queries name a system, while optional ones ask each system that knows the command and stay quiet
 * when none does. Later tests cover typed handlers sharing answers with untyped callers, lookups
 * that follow registration changes, and queries that allocate no memory.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

/// <summary>Typed queries: their defaults when nothing (or the wrong type) answers, and optional calls.</summary>
public class MsgQueryTests
{
    private readonly GameWorld world = new(1, "queries");
    private readonly MsgSys bus;
    /// <summary>
    /// Destroyed in the constructor, yet still a non-null reference, so a handler can answer with
    /// it.
    /// </summary>
    private readonly SceneObject gone;

    /// <summary>
    /// Runs before each test case, so every row of the table below gets a fresh world, bus and "S".
    /// </summary>
    public MsgQueryTests()
    {
        bus = world.CreateObject("Main").AddComponent<MsgSys>();
        gone = world.CreateObject("Gone");
        world.DestroyImmediate(gone);
        var s = new MsgProc("S");
        // "Wrong" answers a string to every kind of query; "Gone" answers a destroyed object
        s.AddActionDesc("Wrong", (ref object? d) => { d = "text"; return true; });
        // Commands that take an input have a table of their own, so the same name can be entered
        // again without being refused.
        s.AddActionDescInOut("Wrong", (object? i, ref object? d) => { d = "text"; return true; });
        s.AddActionDesc("Gone", (ref object? d) => { d = gone; return true; });
        // A float where text is asked for: getString turns it into "2.5".
        s.AddActionDesc("Half", (ref object? d) => { d = 2.5f; return true; });
        // The slot carries the caller's input in and the answer out: 21 goes in and 42 comes back.
        // The cast requires a boxed int.
        s.AddActionDesc("Twice", (ref object? d) => { d = (int)d! * 2; return true; });
        s.Register(bus);
    }

    /// <summary>
    /// "None" is a command that "S" does not have, and rows marked "in" pass an input. Watch the
    /// defaults that differ: getInt gives 0 without an input but -1 with one, and getQuaternion
    /// gives the identity while the optional form gives all zeros. An unanswered getString returns
    /// its own input as text, 42 becoming "42".
    /// </summary>
    public static TheoryData<string, Func<MsgSys, object?>, object?> Defaults => new()
    {
        { "getBoolT", b => b.getBoolT("S", "None"), false },
        { "getBoolT in", b => b.getBoolT("S", "None", "Throw"), false },
        { "getBool", b => b.getBool("S", "None"), false },
        { "getBool wrong", b => b.getBool("S", "Wrong"), false },
        { "getBool in", b => b.getBool("S", "None", 1), false },
        { "getInt", b => b.getInt("S", "None"), 0 },
        { "getInt wrong", b => b.getInt("S", "Wrong"), 0 },
        { "getInt in", b => b.getInt("S", "None", 1), -1 },
        { "getInt in wrong", b => b.getInt("S", "Wrong", 1), -1 },
        { "getInt unknown system", b => b.getInt("Nobody", "None"), 0 },
        { "getFloat", b => b.getFloat("S", "None"), 0f },
        { "getFloat wrong", b => b.getFloat("S", "Wrong"), 0f },
        { "getString", b => b.getString("S", "None"), "" },
        { "getString number", b => b.getString("S", "None", 42), "42" },
        { "getString float answer", b => b.getString("S", "Half"), "2.5" },
        { "getString answered number", b => b.getString("S", "Twice", 21), "42" },
        { "getVector2", b => b.getVector2("S", "Wrong", null), Vector2.Zero },
        { "getVector3", b => b.getVector3("S", "None"), Vector3.Zero },
        { "getVector3 in", b => b.getVector3("S", "Wrong", null), Vector3.Zero },
        { "getQuaternion", b => b.getQuaternion("S", "Wrong"), Quaternion.Identity },
        { "getQuaternionOptional", b => b.getQuaternionOptional("None"), new Quaternion(0, 0, 0, 0) },
        { "getQuaternionOptional wrong", b => b.getQuaternionOptional("Wrong"), new Quaternion(0, 0, 0, 0) },
        { "getTransform", b => b.getTransform("S", "None"), null },
        { "getTransform wrong", b => b.getTransform("S", "Wrong"), null },
        { "getTransformOptional", b => b.getTransformOptional("Wrong"), null },
        { "getTransformOptional in", b => b.getTransformOptional("Wrong", 1), null },
        { "getTransformList", b => b.getTransformList("S", "Wrong"), null },
        { "getTransformList in", b => b.getTransformList("S", "Wrong", 1), null },
        { "getCompetitor", b => b.getCompetitor("S", "Wrong"), null },
        { "getTeam", b => b.getTeam("S", "Wrong"), null },
        { "getGameObject destroyed", b => b.getGameObject("S", "Gone"), null },
        { "getGameObjectOptional", b => b.getGameObjectOptional("Wrong", 1), null },
        { "getObject", b => b.getObject("S", "None"), null },
        { "getObject any", b => b.getObject("S", "Wrong"), "text" },
        { "getObjectOptional absent system", b => b.getObjectOptional("Nobody", "Wrong"), null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void QueryGivesItsDefaultWhenUnansweredOrAnsweredWithAnotherType(string name, Func<MsgSys, object?> query, object? expected)
    {
        // Each row runs its own query; the name labels the row and has no influence on the result.
        Assert.Equal(expected, query(bus));
        Assert.NotNull(name);
    }

    [Fact]
    public void OptionalQueryOfAnAbsentSystemCallsNothingAndLogsNothing()
    {
        using var log = Log.Capture();
        Assert.Null(bus.getObjectOptional("Nobody", "Anything"));
        // An optional query treats an absent system as normal, whereas a directed call to one logs
        // "Unknown system" in debug builds.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TypedQueriesReadAnswersOfTheirType()
    {
        var cam = world.CreateObject("Cam");
        var p = new MsgProc("CameraMgr");
        p.AddActionDesc("GetView", (ref object? d) => { d = cam.Transform; return true; });
        p.AddActionDesc("GetViewObject", (ref object? d) => { d = cam; return true; });
        p.AddActionDesc("GetAim", (ref object? d) => { d = new Vector3(1, 2, 3); return true; });
        // This kind of command receives its input as a string and writes its answer to a bool, so
        // "Throw" gives true and "Block" false.
        p.AddActionDescInOutBool("IsPressed", (string i, ref bool b) => { b = i == "Throw"; return true; });
        p.Register(bus);

        Assert.Same(cam.Transform, bus.getTransform("CameraMgr", "getview"));
        // No system is named here; the bus finds CameraMgr through the command, ignoring case.
        Assert.Same(cam.Transform, bus.getTransformOptional("GetView"));
        Assert.Same(cam, bus.getGameObject("CameraMgr", "GetViewObject"));
        Assert.Equal(new Vector3(1, 2, 3), bus.getVector3("CameraMgr", "GetAim"));
        Assert.True(bus.getBoolT("CameraMgr", "IsPressed", "Throw"));
        Assert.False(bus.getBoolT("CameraMgr", "IsPressed", "Block"));
    }

    [Fact]
    public void OptionalCallRunsEverySystemThatKnowsTheCommand()
    {
        var ran = new List<string>();
        // The registration order matters, because systems are asked in this order and the last
        // answer stays in the slot.
        foreach (var (name, angle) in new[] { ("AI", 10f), ("Input", 20f), ("Replay", 30f) })
        {
            var p = new MsgProc(name);
            p.AddActionDesc("GetAimRot", (ref object? d) =>
            {
                ran.Add(name);
                d = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
                return true;
            });
            p.Register(bus);
        }
        using var log = Log.Capture();

        var rot = bus.getQuaternionOptional("getaimrot");

        Assert.Equal(new[] { "AI", "Input", "Replay" }, ran);
        // All three wrote to the same slot, so the angle of the last one, 30, is what remains.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f), rot);
        int twoAnswers = log.Lines.Count(l => l.Text == "Two systems have answered to a command (e.g. an AI and Input module are included when should just be one)");
        // Each answer after the first logs the line once, so three answers give two lines in debug
        // builds and none otherwise.
        Assert.Equal(ka.D.IsDebugBuild ? 2 : 0, twoAnswers);
        object? none = null;
        // With no system knowing the command, the call returns false and logs no "Unknown
        // command".
        Assert.False(bus.doThisOptional("NobodyKnows", ref none));
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Unknown command", StringComparison.Ordinal));
    }

    [Fact]
    public void A_typed_answer_reaches_typed_and_untyped_callers_alike_and_the_bool_tables_stay_apart()
    {
        var p = new MsgProc("MoveInput");
        p.AddQuery("GetAim", (ref Vector3 v) => { v = new Vector3(1, 2, 3); return true; });
        p.AddQuery("GetFacing", (ref Quaternion q) => { q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); return true; });
        p.AddQuery("IsReady", (ref bool b) => { b = true; return true; });
        p.AddQuery("GetSpeed", (ref float f) => { f = 4.5f; return true; });
        // The input arrives as an object and the answer goes to a typed slot: "Move" gives (1, 0),
        // and any other input gives zero.
        p.AddQueryInOut("GetStick", (object? n, ref Vector2 v) => { v = n is "Move" ? Vector2.UnitX : Vector2.Zero; return true; });
        // Same name as the typed query above but the opposite answer, so the result shows which
        // table was read: getBool finds true and getBoolT finds false.
        p.AddActionDescBool("IsReady", (ref bool b) => { b = false; return true; });
        p.Register(bus);

        Assert.Equal(new Vector3(1, 2, 3), bus.getVector3("moveinput", "getaim"));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), bus.getQuaternion("MoveInput", "GetFacing"));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), bus.getQuaternionOptional("GetFacing"));
        Assert.True(bus.getBool("MoveInput", "IsReady"));
        Assert.False(bus.getBoolT("MoveInput", "IsReady")); // the bool table is its own name space
        Assert.Equal(4.5f, bus.getFloat("MoveInput", "GetSpeed"));
        Assert.Equal(Vector2.UnitX, bus.getVector2("MoveInput", "GetStick", "Move"));
        Assert.Equal(Vector2.Zero, bus.getVector2("MoveInput", "GetStick", "Look"));
        // an untyped caller finds the same answers in its slot
        object? slot = null;
        Assert.True(bus.doThis("MoveInput", "GetAim", ref slot));
        Assert.Equal(new Vector3(1, 2, 3), slot);
        // The typed answer is handed to the untyped caller as an object holding a Vector2.
        Assert.Equal(new Vector2(1, 0), bus.getObject("MoveInput", "GetStick", "Move"));
        // a typed query of another type reads the untyped answer and gives its default
        Assert.Equal(Vector2.Zero, bus.getVector2("MoveInput", "GetAim", null));
        // The answer is a Quaternion, so a Vector3 query falls back to zero instead of converting
        // it or throwing.
        Assert.Equal(Vector3.Zero, bus.getVector3("MoveInput", "GetFacing"));
    }

    [Fact]
    public void An_optional_call_mixes_typed_and_untyped_answers_in_one_slot_in_registration_order()
    {
        var ran = new List<string>();
        var a = new MsgProc("A");
        // An optional quaternion query starts its slot at ZeroQuaternion. Finding that here gives
        // angle 1; anything else would give 9 and fail the comparison below.
        a.AddQuery("GetAimRot", (ref Quaternion q) => { ran.Add("A"); q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, q == MsgSys.ZeroQuaternion ? 1f : 9f); return true; });
        a.Register(bus);
        var b = new MsgProc("B");
        // sees the value the first left in the slot
        b.AddActionDesc("GetAimRot", (ref object? d) => { ran.Add("B"); d = d is Quaternion q ? Quaternion.Normalize(q * q) : null; return true; });
        b.Register(bus);
        using var log = Log.Capture();
        var one = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // A leaves a turn of angle 1 in the slot, and B multiplies that value by itself. The
        // result matches only if B received what A wrote.
        Assert.Equal(Quaternion.Normalize(one * one), bus.getQuaternionOptional("GetAimRot"));
        Assert.Equal(new[] { "A", "B" }, ran);
    }

    [Fact]
    public void The_bus_sees_systems_and_commands_that_come_and_go_after_it_was_asked()
    {
        object? slot = null;
        // Both lookups miss before the processor exists. If the bus remembers a miss, joining has
        // to make it forget, or the checks after Register would fail.
        Assert.False(bus.HasSystem("Late"));
        Assert.False(bus.doThisOptional("GetLate", ref slot));
        var p = new MsgProc("Late");
        p.Register(bus);
        Assert.True(bus.HasSystem("Late"));
        Assert.False(bus.doThisOptional("GetLate", ref slot));
        // a command entered after the processor joined is found by the next optional call
        p.AddActionDesc("GetLate", (ref object? d) => { d = 7; return true; });
        // A typed command added after joining must be found in the same way as the untyped one
        // above.
        p.AddQuery("GetLateRot", (ref Quaternion q) => { q = Quaternion.Identity; return true; });
        Assert.True(bus.doThisOptional("GetLate", ref slot));
        Assert.Equal(7, slot);
        Assert.Equal(Quaternion.Identity, bus.getQuaternionOptional("GetLateRot"));
        p.Dispose();
        // Dispose has to undo earlier successful lookups too: the system, its untyped command and
        // its typed command are all gone.
        Assert.False(bus.HasSystem("Late"));
        Assert.False(bus.doThisOptional("GetLate", ref slot));
        // With nobody left to answer, the query returns its starting value.
        Assert.Equal(MsgSys.ZeroQuaternion, bus.getQuaternionOptional("GetLateRot"));
    }

    [Fact]
    public void Typed_queries_and_bool_broadcasts_allocate_nothing()
    {
        var p = new MsgProc("MoveInput");
        p.AddQuery("GetAim", (ref Vector3 v) => { v = Vector3.One; return true; });
        p.AddQuery("GetFacing", (ref Quaternion q) => { q = Quaternion.Identity; return true; });
        p.AddQuery("IsReady", (ref bool b) => { b = true; return true; });
        p.AddQueryInOut("GetStick", (object? n, ref Vector2 v) => { v = Vector2.One; return true; });
        p.ListenFor("Blocking", (ref object? d) => true);
        p.Register(bus);
        // Covers typed queries with and without input, an optional query, and broadcasts with a
        // bool from both the processor and the bus. The bool is passed to handlers as an object,
        // so boxing it on each call would show up in the count.
        void Ask()
        {
            bus.getVector3("MoveInput", "GetAim");
            bus.getQuaternionOptional("GetFacing");
            bus.getBool("MoveInput", "IsReady");
            bus.getVector2("MoveInput", "GetStick", "Move");
            p.NotifyAll("Blocking", true);
            bus.NotifyAll("Blocking", false);
        }
        // Warms up first, so that compilation and any storage set up on first use fall outside the
        // measured rounds.
        for (int i = 0; i < 1000; i++) Ask();
        // the fewest bytes of three rounds: the runtime's own work (a method compiled again on a busy
        // machine) can land on this thread once, a real allocation shows in every round
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter belongs to the current thread, so allocations made by tests on other
            // threads do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Ask();
            // Rounds that allocated 0, 40 and 0 bytes would give 0, while 40 bytes in each round
            // would give 40 and fail.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
