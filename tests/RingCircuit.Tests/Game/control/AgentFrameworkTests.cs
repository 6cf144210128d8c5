/*
 * Checks the agent framework frame by frame, then the disc-throwing enemy built on it. Agent<T>()
 * puts a bus and the agent on an inactive object, lets the caller add modules to the bus, and
 * activates the object last, so the agent starts fully wired. ProbeAgent writes its steps to a
 * list that the tests compare in order. For the enemy, Modules answers senses from flags the test
 * flips between frames, and its walks never finish by themselves: the test calls the arrival
 * callback, or the enemy changes activity.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>An agent whose activities note what runs, in order.</summary>
internal sealed class ProbeAgent : BaseAgentAI
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The nulls are deliberate: Switcher has no start and Other has no think, so the tests also
    /// cover activities with a missing step.
    /// </summary>
    protected internal override void Start()
    {
        AddAIActivity("Normal", () => Calls.Add("start Normal"), () => Calls.Add("think Normal"), () => Calls.Add("decide Normal"));
        // The switch happens inside the think, so this decide must not be heard in that frame: the
        // decide of Other runs in its place.
        AddAIActivity("Switcher", null, () => { Calls.Add("think Switcher"); DoAIActivity("Other"); }, () => Calls.Add("decide Switcher"));
        AddAIActivity("Other", () => Calls.Add("start Other"), null, () => Calls.Add("decide Other"));
        senseFunc = () => Calls.Add("sense");
        BeginWith("Normal");
    }
}

/// <summary>
/// The agent framework, and the disc-throwing enemy's choices with stand-in modules on its bus that
/// answer what a test sets: whether it holds its disc and stands on an offence or defence position.
/// </summary>
public class AgentFrameworkTests
{
    private static (GameWorld world, FrameLoop loop, T agent) Agent<T>(Action<MsgSys>? modules = null) where T : BaseAgentAI, new()
    {
        var world = new GameWorld(1, "agents");
        var loop = new FrameLoop(world);
        var obj = world.CreateObject("Agent");
        // Kept inactive until the bus field and the modules are set, because activation lets the
        // agent start and look for them.
        obj.SetActive(false);
        var bus = obj.AddComponent<MsgSys>();
        var agent = obj.AddComponent<T>();
        agent.msgSys = bus;
        modules?.Invoke(bus);
        obj.SetActive(true);
        return (world, loop, agent);
    }

    [Fact]
    public void The_sense_then_the_current_think_and_decide_run_every_frame_and_a_first_activity_starts_without_its_start()
    {
        var (_, loop, agent) = Agent<ProbeAgent>();
        loop.RunFrame(0.02f);
        loop.RunFrame(0.02f);
        Assert.Equal(new[] { "sense", "think Normal", "decide Normal", "sense", "think Normal", "decide Normal" }, agent.Calls);
    }

    [Fact]
    public void A_think_that_enters_another_activity_runs_its_start_and_then_its_decide_in_the_same_frame()
    {
        var (_, loop, agent) = Agent<ProbeAgent>();
        loop.RunFrame(0.02f);
        agent.DoAIActivity("Switcher");
        // Drops the records of the first frame. Switcher has no start, so entering it added
        // nothing.
        agent.Calls.Clear();
        loop.RunFrame(0.02f);
        Assert.Equal(new[] { "sense", "think Switcher", "start Other", "decide Other" }, agent.Calls);
        agent.Calls.Clear();
        loop.RunFrame(0.02f);
        // "Other" has no think: the sense stays, the decide goes on
        Assert.Equal(new[] { "sense", "decide Other" }, agent.Calls);
    }

    [Theory]
    [InlineData("normal", "Normal", true)]
    [InlineData("NORMAL", "Normal", true)]
    [InlineData("Nowhere", "Switcher", false)]
    public void Activities_are_found_in_any_case_and_an_unknown_one_changes_nothing(string asked, string current, bool started)
    {
        using var log = Log.Capture(silent: true);
        var (_, loop, agent) = Agent<ProbeAgent>();
        loop.RunFrame(0.02f);
        // Leaves Normal first, so that "start Normal" can come only from the call under test, and
        // an unknown name has a current activity to leave in place.
        agent.DoAIActivity("Switcher");
        agent.Calls.Clear();
        agent.DoAIActivity(asked);
        Assert.Equal(current, agent.CurrentActivity);
        Assert.Equal(started, agent.Calls.Contains("start Normal"));
        // The message is expected in debug builds alone, so other builds check just the unchanged
        // activity.
        if (!started && ka.D.IsDebugBuild) Assert.Contains("AIActivity not found: Nowhere)", log.Texts);
    }

    [Fact]
    public void A_name_taken_in_another_case_is_refused_and_the_first_activity_stays()
    {
        var (_, loop, agent) = Agent<ProbeAgent>();
        loop.RunFrame(0.02f);
        // Differs from "Other" in case alone. Had it replaced or joined the first, its start would
        // record "second".
        agent.AddAIActivity("OTHER", () => agent.Calls.Add("second"), null, null);
        agent.DoAIActivity("other");
        Assert.Contains("start Other", agent.Calls);
        Assert.DoesNotContain("second", agent.Calls);
    }

    /// <summary>Stand-ins for "NAV" and "DISC": senses set by the test, commands counted.</summary>
    private sealed class Modules
    {
        /// <summary>
        /// Read at the moment a command is heard, so a flag changed between two frames counts from
        /// the next one.
        /// </summary>
        public bool HasDisc, InOffence, InDefence;
        public int PredictiveThrows;
        public readonly List<string> Walks = new();
        public readonly MsgProc Nav = new("NAV");
        public readonly MsgProc Disc = new("DISC");
        public readonly Transform Spot;

        public Modules(MsgSys bus)
        {
            Spot = bus.World.CreateObject("Spot").Transform;
            // A sense answers by writing its value into the ref argument and returns true,
            // finished at once.
            Disc.AddActionDesc("Has Disc", (ref object? d) => { d = HasDisc; return true; });
            Disc.AddActionDesc("Throw at enemy predictive", (ref object? _) => { PredictiveThrows++; return true; });
            Nav.AddActionDesc("in off pos", (ref object? d) => { d = InOffence; return true; });
            Nav.AddActionDesc("in def pos", (ref object? d) => { d = InDefence; return true; });
            // The second function is the progress check. It reports ALIVE at each poll, so a walk
            // stays under way however many frames run.
            Nav.AddActionDesc("go to off pos", (ref object? d) => Walk("off", ref d), (ref object? _) => ActionStatus.ALIVE);
            Nav.AddActionDesc("go to def pos", (ref object? d) => Walk("def", ref d), (ref object? _) => ActionStatus.ALIVE);
            Nav.Register(bus);
            Disc.Register(bus);
        }

        /// <summary>
        /// Hands the caller the destination through data and returns false, since the walk has only
        /// begun. Both directions lead to the same Spot, so Walks is what tells them apart.
        /// </summary>
        private bool Walk(string where, ref object? data)
        {
            Walks.Add(where);
            data = Spot;
            return false;
        }
    }

    private static (FrameLoop loop, EnemyAI ai, Modules m) Enemy()
    {
        Modules? m = null;
        var (_, loop, ai) = Agent<EnemyAI>(bus => m = new Modules(bus));
        // Agent() has run the callback before it returns, so m is set here.
        return (loop, ai, m!);
    }

    [Fact]
    public void With_its_disc_the_enemy_walks_to_an_offence_position_throws_there_and_walks_back_to_defend()
    {
        var (loop, ai, m) = Enemy();
        m.HasDisc = true;
        loop.RunFrame(0.02f);
        Assert.Equal("Go to off pos", ai.CurrentActivity);
        Assert.Equal(new[] { "off" }, m.Walks);
        Assert.Same(m.Spot, ai.destObj);
        loop.RunFrame(0.02f);
        Assert.Equal(new[] { "off" }, m.Walks); // the walk is under way: no new order

        // the navigation module's done callback: arrived
        m.InOffence = true;
        ai.ArrivedLocation(ref Unused);
        Assert.Equal("Normal", ai.CurrentActivity);
        loop.RunFrame(0.02f);
        Assert.Equal("Throw Disc", ai.CurrentActivity);
        Assert.Equal(1, m.PredictiveThrows);
        // the throw keeps the normal think and decide: next frame, the disc gone, it goes to defend
        m.HasDisc = false;
        loop.RunFrame(0.02f);
        Assert.Equal("Go to def pos", ai.CurrentActivity);
        Assert.Equal(new[] { "off", "def" }, m.Walks);
        // Still one: the frame without the disc must not throw again.
        Assert.Equal(1, m.PredictiveThrows);
    }

    /// <summary>
    /// A ref argument needs a variable to point at. This one carries no data.
    /// </summary>
    private static object? Unused;

    [Fact]
    public void On_a_defence_position_without_its_disc_it_waits_until_the_disc_is_back_then_goes_forward()
    {
        var (loop, ai, m) = Enemy();
        m.InDefence = true;
        loop.RunFrame(0.02f);
        Assert.Equal("Wait Disc", ai.CurrentActivity);
        // Ten more frames, 0.2 seconds, show that the wait does not run out and gives no walking
        // order.
        loop.RunFrame(0.02f, 10);
        Assert.Equal("Wait Disc", ai.CurrentActivity);
        Assert.Empty(m.Walks);

        m.HasDisc = true;
        loop.RunFrame(0.02f);
        // The disc's return takes two frames to act on: the first only leaves the wait, the second
        // lets the normal activity choose to advance.
        Assert.Equal("Normal", ai.CurrentActivity);
        Assert.False(ai.wantToGetCloserToEnemy);
        loop.RunFrame(0.02f);
        Assert.True(ai.wantToGetCloserToEnemy);
        Assert.Equal("Go to off pos", ai.CurrentActivity);
    }

    [Fact]
    public void Walking_to_defend_it_turns_back_to_normal_as_soon_as_the_disc_returns()
    {
        var (loop, ai, m) = Enemy();
        // With all flags false, neither disc nor position, the choice is to walk to defend.
        loop.RunFrame(0.02f);
        Assert.Equal("Go to def pos", ai.CurrentActivity);
        m.HasDisc = true;
        // No arrival was reported, so the disc alone ends the walk.
        loop.RunFrame(0.02f);
        Assert.Equal("Normal", ai.CurrentActivity);
        m.InOffence = true;
        loop.RunFrame(0.02f);
        Assert.True(ai.wantToThrow);
        Assert.Equal(1, m.PredictiveThrows);
    }
}

internal static class FrameLoopExtensions
{
    /// <summary>
    /// Runs the given number of equal frames, and none for zero or less. The call inside has no
    /// count, so it binds to the loop's own method and does not recurse.
    /// </summary>
    public static void RunFrame(this FrameLoop loop, float dt, int frames)
    {
        for (int i = 0; i < frames; i++) loop.RunFrame(dt);
    }
}
