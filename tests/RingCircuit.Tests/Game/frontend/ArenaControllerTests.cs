/*
 * Plays scripted key presses into a headless world and checks what the arena does with its pause
 * and back buttons. The button tests build the nested Arena, which installs the scripted input,
 * the VR runtime and the main content, then read back Main's pause flag, the pause machine's state
 * and the recorded pause messages. Time passes only when the runner steps, so a press has an exact
 * length in frames. The last two tests use worlds of their own to check gamepad counting and layer
 * replacement.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The arena controller's buttons in a single-player arena whose match has started (the match machine held still).</summary>
public class ArenaControllerTests
{
    private sealed class Arena : IDisposable
    {
        public readonly HeadlessRunner Runner = new(seed: 4, frameDelta: 0.02f);
        public readonly ScriptedInputDevices Devices = new();
        public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
        public readonly Main Main;
        public readonly StateMachine PauseFsm;
        public readonly VrRuntime Vr;
        /// <summary>
        /// One entry for each GamePaused message, in order, true only if its data is the boolean
        /// true. Comparing the whole list also proves that no extra message was sent.
        /// </summary>
        public readonly List<bool> Heard = new();
        private readonly MsgProc listener = new("PauseListener");

        public Arena(bool matchStarted = true)
        {
            var w = Runner.World;
            using var _ = w.MakeCurrent();
            InputSystem.Install(w, Devices);
            Vr = VrRuntime.Install(w);
            GameContent.BuildMain(w);
            Main = w.FindFirst<Main>()!;
            // The arena reacts to the messages sent here while the match's own states stay put.
            Main.mainFSM!.Enabled = false;
            var pauseObj = w.CreateObject("Pause");
            PauseFsm = pauseObj.AddComponent<StateMachine>();
            // The same event flips the two states, so a second, unwanted toggle would show as
            // "Closed" again.
            PauseFsm.Asset = StateMachineAsset.Create("Pause")
                .State("Closed", s => s.On("ToggleSpecialMenu", "Special"))
                .State("Special", s => s.On("ToggleSpecialMenu", "Closed"))
                .Build();
            Main.pauseFSM = PauseFsm;
            listener.ListenFor("GamePaused", (ref object? d) => { Heard.Add(d is true); return true; });
            listener.Register(Main.mainMsgSys!);
            Runner.Step();
            // Sent after the listener is registered and one frame has run. Without this message
            // the arena counts as not started and the buttons must do nothing.
            if (matchStarted) Main.mainMsgSys!.NotifyAll("MatchIsStarting", null);
        }

        public void Hold(Key key, float seconds)
        {
            Devices.Press(key);
            // Seconds become frames of 0.02 s: 0.1 is 5 frames, 0.2 is 10 and 1.2 is 60. At least
            // one frame runs, and the step after the release gives the release a frame of its own.
            Runner.Step(Math.Max(1, (int)MathF.Round(seconds / Runner.FrameDelta)));
            Devices.Release(key);
            Runner.Step();
        }

        /// <summary>Past the back button's cool-down.</summary>
        public void Rest() => Runner.Step(40);

        public void Dispose()
        {
            listener.Dispose();
            Log.Dispose();
        }
    }

    [Fact]
    public void Pause_toggles_and_a_short_back_press_pauses_then_opens_the_special_menu()
    {
        using var a = new Arena();
        a.Hold(Key.P, 0.1f);
        Assert.True(a.Main.gamePaused);
        Assert.True(a.Main.pauseCanvas!.ActiveSelf);
        a.Hold(Key.P, 0.1f);
        Assert.False(a.Main.gamePaused);
        Assert.False(a.Main.pauseCanvas.ActiveSelf);
        Assert.Equal(new[] { true, false }, a.Heard);

        a.Hold(Key.Escape, 0.2f);
        Assert.True(a.Main.gamePaused);
        a.Rest();
        // paused: a short press is the special menu's, not an unpause
        a.Hold(Key.Escape, 0.2f);
        Assert.True(a.Main.gamePaused);
        Assert.Equal("Special", a.PauseFsm.ActiveStateName);
        // a press inside the cool-down is not heard
        a.Hold(Key.Escape, 0.1f);
        Assert.Equal("Special", a.PauseFsm.ActiveStateName);
        // the cool-down holds "Pause" too
        a.Hold(Key.P, 0.1f);
        Assert.True(a.Main.gamePaused);
        a.Rest();
        a.Hold(Key.P, 0.1f);
        Assert.False(a.Main.gamePaused);
        // The presses made during the cool-down left no entry, so exactly four changes were
        // announced.
        Assert.Equal(new[] { true, false, true, false }, a.Heard);
    }

    [Fact]
    public void A_long_back_press_pauses_and_opens_the_platform_menu_and_its_release_does_nothing()
    {
        using var a = new Arena();
        a.Hold(Key.Escape, 1.2f);
        Assert.True(a.Main.gamePaused);
        Assert.Equal(VrMenu.Global, a.Vr.ShowingMenu);
        Assert.True(a.Log.Contains("[PlatformUI-Global] Showing @ "));
        Assert.Equal("Closed", a.PauseFsm.ActiveStateName);
        // A single entry shows that letting go of the key neither unpaused nor paused again.
        Assert.Equal(new[] { true }, a.Heard);
    }

    [Fact]
    public void Before_the_match_starts_nothing_pauses()
    {
        using var a = new Arena(matchStarted: false);
        a.Hold(Key.P, 0.1f);
        a.Hold(Key.Escape, 0.2f);
        Assert.False(a.Main.gamePaused);
        Assert.Empty(a.Heard);
    }

    /// <summary>
    /// The Oculus Remote is not counted in either letter case, nor is a blank name, so two
    /// connected devices can still mean no controller. One Xbox pad beside the remote is enough.
    /// </summary>
    [Theory]
    [InlineData(false, new string[0], false)]
    [InlineData(false, new[] { "Oculus Remote" }, false)]
    [InlineData(false, new[] { "OCULUS REMOTE", "  " }, false)]
    [InlineData(false, new[] { "Oculus Remote", "Xbox Controller" }, true)]
    [InlineData(true, new string[0], true)]
    public void HaveController_counts_real_pads_and_a_dedicated_host_needs_none(bool pureHost, string[] pads, bool expected)
    {
        var runner = new HeadlessRunner(seed: 2);
        var w = runner.World;
        using var _ = w.MakeCurrent();
        using var log = Log.Capture(silent: true);
        var devices = new ScriptedInputDevices();
        foreach (var p in pads) devices.ConnectGamepad(p);
        InputSystem.Install(w, devices);
        w.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>().pureHostMode = pureHost;
        runner.Step();
        Assert.Equal(expected, Main.HaveController(w));
    }

    [Fact]
    public void Layers_are_replaced_only_where_they_match_and_inactive_children_are_reached()
    {
        var w = new GameWorld(1);
        using var _ = w.MakeCurrent();
        var root = w.CreateObject("Root");
        var a = w.CreateObject("A", root.Transform);
        var b = w.CreateObject("B", a.Transform);
        b.SetActive(false);
        // A does not match, yet its child B must still change: 3, 5, 3 becomes 7, 5, 7. B is also
        // inactive, so a walk over active children only would miss it.
        root.Layer = 3; a.Layer = 5; b.Layer = 3;
        Main.ReplaceLayerRecursively(root, 3, 7);
        Assert.Equal(new[] { 7, 5, 7 }, new[] { root.Layer, a.Layer, b.Layer });
        Main.SetLayerRecursively(root, 2);
        Assert.Equal(new[] { 2, 2, 2 }, new[] { root.Layer, a.Layer, b.Layer });
        // A null root must be accepted without an exception.
        Main.ReplaceLayerRecursively(null, 1, 2);
    }
}
