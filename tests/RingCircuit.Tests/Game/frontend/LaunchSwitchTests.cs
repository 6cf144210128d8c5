/*
 * Checks how the launch controller turns a command line into a mode, a server port and log lines.
 * Each test builds a world through Boot, whose state machine has a state per event, so the name of
 * the active state tells which event the controller sent. Check passes the arguments, steps the
 * world once and returns that name, and the tests then compare the settings, the social manager's
 * flags and the captured log. Other tests cover the debug override, the play type broadcast and
 * two worlds living side by side.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;

namespace RingCircuit.Tests.Game.Frontend;

public class LaunchSwitchTests
{
    /// <summary>A launch controller under a machine that records which event it got.</summary>
    private sealed class Boot : IDisposable
    {
        public readonly HeadlessRunner Runner = new(seed: 3);
        public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
        public readonly LaunchController Launch;
        public readonly ka.SocialMgr Social;
        public readonly StateMachine Fsm;

        /// <summary>
        /// Builds the launch but reads no arguments. The debug flag is set while the object is
        /// still inactive, so it is in place before the controller starts.
        /// </summary>
        public Boot(bool forcePureHost = false)
        {
            var w = Runner.World;
            using var _ = w.MakeCurrent();
            Social = w.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>();
            var obj = w.CreateObject("Boot");
            obj.SetActive(false);
            Launch = obj.AddComponent<LaunchController>();
            Launch.debugForcePureHostMode = forcePureHost;
            Fsm = obj.AddComponent<StateMachine>();
            // Only Wait has transitions, one per event. The states they lead to have none, so the
            // first event that arrives decides the final state and a later one can't hide it.
            Fsm.Asset = StateMachineAsset.Create("Boot")
                .State("Wait", s => s.On("PureHost", "PureHost").On("NormalPlay", "NormalPlay").On("PartyPlay", "PartyPlay").On("BadArguments", "BadArguments"))
                .State("PureHost").State("NormalPlay").State("PartyPlay").State("BadArguments")
                .Build();
            Launch.stateMachine = Fsm;
            obj.SetActive(true);
            Runner.Step();
        }

        /// <summary>
        /// Runs the controller on the arguments and returns the state its event led to. The step
        /// afterwards gives the machine a frame to handle the event before the name is read. Null
        /// is allowed and stands for no command line.
        /// </summary>
        public string? Check(string[]? args)
        {
            using (Runner.World.MakeCurrent()) Launch.CheckPureHost(args);
            Runner.Step();
            return Fsm.ActiveStateName;
        }

        public WorldSettings Settings => WorldSettings.Of(Runner.World);

        public void Dispose() => Log.Dispose();
    }

    /// <summary>
    /// Command line, final state, port and expected log text. A bad switch in a normal game is only
    /// logged and leaves port 25000, while the same mistake with -purehost or -batchmode ends in
    /// BadArguments, wherever the mode switch stands. Port 0 is accepted for a player but not for a
    /// dedicated host. Of two -port switches the first counts, and a port is digits only, up to
    /// 65535, so "+80" and " 80" are refused.
    /// </summary>
    public static TheoryData<string[], string, int, string?> Switches => new()
    {
        { Array.Empty<string>(), "NormalPlay", 25000, null },
        { new[] { "-batchmode" }, "PureHost", 25000, null },
        { new[] { "-purehost" }, "PureHost", 25000, null },
        { new[] { "-nographics" }, "NormalPlay", 25000, null },
        { new[] { "-port", "26000" }, "NormalPlay", 26000, null },
        { new[] { "-port", "0" }, "NormalPlay", 0, null },
        { new[] { "-purehost", "-port", "26001" }, "PureHost", 26001, null },
        { new[] { "-port", "65535", "-batchmode" }, "PureHost", 65535, null },
        { new[] { "-port", "1", "-port", "2" }, "NormalPlay", 1, null },
        // the microphone's switch belongs to the launcher; its value is not taken for a switch
        { new[] { "-mic", "voice.wav", "-port", "26001" }, "NormalPlay", 26001, null },
        { new[] { "-mic" }, "NormalPlay", 25000, "\"-mic\" needs a value" },
        // exact, case-sensitive switches
        { new[] { "-BatchMode" }, "NormalPlay", 25000, "unknown argument \"-BatchMode\"" },
        { new[] { "-port" }, "NormalPlay", 25000, "\"-port\" needs a value" },
        { new[] { "-port", "65536" }, "NormalPlay", 25000, "\"65536\" is not a port" },
        { new[] { "-port", "+80" }, "NormalPlay", 25000, "\"+80\" is not a port" },
        { new[] { "-port", " 80" }, "NormalPlay", 25000, "\" 80\" is not a port" },
        { new[] { "-logFile", "x.log" }, "NormalPlay", 25000, "unknown argument \"-logFile\"" },
        // a switch is never the value of the one before it
        { new[] { "-pipe", "-port" }, "NormalPlay", 25000, "\"-pipe\" needs a value" },
        { new[] { "-port", "-1" }, "NormalPlay", 25000, "\"-port\" needs a value" },
        // a dedicated host that cannot start with its command line says why and exits with code 2
        { new[] { "-port", "-batchmode" }, "BadArguments", 25000, "\"-port\" needs a value" },
        { new[] { "-batchmode", "-port" }, "BadArguments", 25000, "\"-port\" needs a value" },
        { new[] { "-purehost", "-port", "0" }, "BadArguments", 25000, "\"-port\" 0 is no port a dedicated host can be found at" },
        { new[] { "-port", "abc", "-purehost" }, "BadArguments", 25000, "\"abc\" is not a port" },
        { new[] { "-purehost", "-port", "70000", "-pipe", "host-1" }, "BadArguments", 25000, "\"70000\" is not a port" },
        { new[] { "-purehost", "-pipe", "-port", "26000" }, "BadArguments", 25000, "\"-pipe\" needs a value" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switches_set_the_mode_and_port_and_refuse_what_they_do_not_know(string[] args, string expected, int port, string? logged)
    {
        using var b = new Boot();
        Assert.Equal(expected, b.Check(args));
        Assert.Equal(port, b.Settings.serverPort);
        // A refused dedicated host has already been switched to pure-host mode, so BadArguments
        // expects the same social flags as PureHost: the mode on and no player for the host.
        bool pureHost = expected is "PureHost" or "BadArguments";
        Assert.Equal(pureHost, b.Social.pureHostMode);
        Assert.Equal(!pureHost, b.Social.makeHostPlayer);
        if (logged != null) Assert.True(b.Log.Contains(logged), $"no log line with {logged}");
        else Assert.DoesNotContain(b.Log.Lines, l => l.Level >= LogLevel.Warning);
        // a host that cannot start says so in one line
        var errors = b.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        if (expected == "BadArguments")
        {
            // Assert.Single returns the only element, so this both proves that there is one error
            // line and gets its text. The reason and the exit code have to be in that same line.
            string line = Assert.Single(errors).Text;
            Assert.Contains(logged!, line);
            Assert.EndsWith("quitting with exit code 2", line);
        }
        else Assert.Empty(errors);
        // Same checks for the very array that was passed, not an equal copy. The empty row is left
        // out because an empty command line is not stored at all.
        if (args.Length > 0) Assert.Same(args, b.Settings.cmdLineArgs);
    }

    /// <summary>
    /// The forced mode needs some argument to take effect, so the test passes a port. It then
    /// expects 7777 instead of the 26000 asked for.
    /// </summary>
    [Fact]
    public void A_forced_pure_host_takes_the_debug_port_whatever_the_command_line_says()
    {
        using var b = new Boot(forcePureHost: true);
        Assert.Equal("PureHost", b.Check(new[] { "-port", "26000" }));
        Assert.Equal(7777, b.Settings.serverPort);
        Assert.False(b.Social.makeHostPlayer);
    }

    /// <summary>
    /// An empty or null command line ends the check early: the debug flag is set, yet port, mode
    /// and player flag keep their defaults and no arguments are stored. The event sent still
    /// follows the social manager's current mode, which the second half shows.
    /// </summary>
    [Fact]
    public void Without_arguments_nothing_is_read_or_forced_not_even_the_debug_pure_host()
    {
        using var b = new Boot(forcePureHost: true);
        Assert.Equal("NormalPlay", b.Check(Array.Empty<string>()));
        Assert.Equal(25000, b.Settings.serverPort);
        Assert.False(b.Social.pureHostMode);
        Assert.True(b.Social.makeHostPlayer);
        Assert.Null(b.Settings.cmdLineArgs);

        // a social manager already in pure-host mode is reported as it is
        using var c = new Boot(forcePureHost: true);
        // The flag is set by hand before the check, so PureHost can only come from the social
        // manager. The port stays 25000 and not 7777, so the debug override did not run.
        c.Social.pureHostMode = true;
        Assert.Equal("PureHost", c.Check(null));
        Assert.Equal(25000, c.Settings.serverPort);
    }

    /// <summary>
    /// The value handed to the callback and the manager's own differ on purpose, normal play
    /// against party play, so the final state shows which of the two was sent.
    /// </summary>
    [Fact]
    public void The_play_type_sent_is_the_social_managers_not_the_callbacks()
    {
        using var b = new Boot();
        b.Social.playType = ka.SocialPlayType.PartyPlay;
        using (b.Runner.World.MakeCurrent()) b.Launch.BroadcastSocialPlayType(ka.SocialPlayType.NormalPlay);
        b.Runner.Step();
        Assert.Equal("PartyPlay", b.Fsm.ActiveStateName);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_command_line_and_port_and_the_static_names_read_the_current_one()
    {
        using var a = new Boot();
        using var b = new Boot();
        // The arrays are kept in variables so that the identity checks below can compare each
        // world's stored command line with the one it was given.
        string[] aArgs = { "-port", "26000" }, bArgs = { "-purehost", "-port", "26001" };
        Assert.Equal("NormalPlay", a.Check(aArgs));
        Assert.Equal("PureHost", b.Check(bArgs));

        Assert.Equal(26000, a.Settings.serverPort);
        Assert.Equal(26001, b.Settings.serverPort);
        Assert.Same(aArgs, a.Settings.cmdLineArgs);
        Assert.Same(bArgs, b.Settings.cmdLineArgs);
        Assert.False(a.Social.pureHostMode);
        // Both worlds have been checked by now, so values kept once per process would show b's
        // port and arguments in a's turn. Making each world current in turn proves that the static
        // names look the values up in the current world.
        foreach (var (boot, port, args) in new[] { (a, 26000, aArgs), (b, 26001, bArgs) })
            using (boot.Runner.World.MakeCurrent())
            {
                Assert.Equal(port, NetControl.serverPort);
                Assert.Same(args, LaunchController.cmdLineArgs);
            }
    }
}
