/*
 * Tests the pause menu in two ways: through key presses in a booted game, and through direct calls
 * on a small hand-built world. The first tests use StartSkirmish to reach a running round, then
 * pause, move the selection and check the match, scene and network state that follow. The last
 * test uses Checks, whose state machine turns an event into a state of the same name, so the
 * active state tells which event the menu sent.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Frontend;

public class PauseMenuTests
{
    /// <summary>Boots, plays singles from the menu and waits for the first round.</summary>
    private static Main StartSkirmish(FrontEndFixture f)
    {
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        // Pausing is tested from a running round, so this waits for the main machine to reach
        // GameOn and fails with the given text if the limit of 900 runs out.
        f.Until(() => main.mainFSM!.ActiveStateName == "GameOn", 900, "the first round did not start: " + main.mainFSM!.ActiveStateName);
        return main;
    }

    [Fact]
    public void Pause_opens_the_menu_at_resume_and_resume_plays_on_every_time()
    {
        using var f = new FrontEndFixture();
        var main = StartSkirmish(f);
        var fsm = main.pauseFSM!;
        Assert.Same(main.pauseCanvas!.GetComponent<StateMachine>(), fsm);

        // Two rounds are needed: the first ends by closing the menu with the selection on the
        // second button, and the second proves that it opens at Resume again.
        for (int round = 0; round < 2; round++)
        {
            f.Tap(Key.P);
            Assert.True(main.gamePaused);
            Assert.True(main.pauseCanvas.ActiveSelf);
            Assert.Equal("Menu", fsm.ActiveStateName);
            Assert.Equal(PauseMenuContent.Resume, MenuProbe.SelectedLabel(f.World));
            Assert.Equal(new[] { PauseMenuContent.Resume, PauseMenuContent.BackToMenu, PauseMenuContent.Quit }, MenuProbe.ButtonLabels(main.pauseCanvas));
            // the selection moved away is put back when the menu opens again
            f.Tap(Key.Down);
            f.Tap(Key.Up);
            f.Tap(Key.Enter);
            Assert.False(main.gamePaused);
            Assert.False(main.pauseCanvas.ActiveSelf);
            Assert.Equal("GameOn", main.mainFSM!.ActiveStateName);
            if (round == 0)
            {
                // Here the pause key itself closes the menu, with Back to menu still selected, so
                // closing must not trigger the selected button.
                f.Tap(Key.P);
                f.Tap(Key.Down);
                Assert.Equal(PauseMenuContent.BackToMenu, MenuProbe.SelectedLabel(f.World));
                f.Tap(Key.P);
                Assert.False(main.gamePaused);
            }
        }
    }

    /// <summary>
    /// The number of Down presses picks the button, counted from Resume at the top: one reaches
    /// Back to menu, two reach Quit.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Leaving_stops_the_match_and_the_session_first_then_goes_to_the_menu_or_quits(int downs, bool quits)
    {
        using var f = new FrontEndFixture();
        var main = StartSkirmish(f);
        var net = f.World.FindFirst<NetControl>()!;
        // the report was someone else's since the menu was made: leaving takes it back
        net.notifySuccess = () => { };
        f.Tap(Key.P);
        for (int i = 0; i < downs; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        // Checked right after the key press and before any further waiting, so the match must be
        // stopped and pausing barred before the scene changes or the game quits.
        Assert.False(main.matchMgr!.myFSM!.Enabled);
        Assert.False(main.pauseAllowed);

        if (quits)
        {
            f.Until(() => f.World.QuitRequested, 300, "the game did not quit: " + main.pauseFSM!.ActiveStateName);
            Assert.Equal(0, f.World.ExitCode);
            // Quitting goes straight out of the match scene, without passing through the main
            // menu.
            Assert.Equal(GameContent.Main, f.World.Scenes.CurrentName);
        }
        else
        {
            f.UntilScene(GameContent.MainMenu);
            Assert.False(f.World.QuitRequested);
        }
        // Holds for both ways out. A world with no network runtime counts as not running.
        Assert.False(NetRuntime.Of(f.World)?.IsRunning ?? false);
    }

    /// <summary>
    /// Serves both as the list of states and as the list of events. StartState is not in it, so no
    /// event leads there and being in it means the machine has just started.
    /// </summary>
    private static readonly string[] Events = { "Single", "Multi", "Party", "Normal", "Client", "Host", "Success" };

    /// <summary>A pause menu whose machine goes to the state named by each event it hears.</summary>
    private sealed class Checks : IDisposable
    {
        public readonly HeadlessRunner Runner = new(seed: 2);
        public readonly NetControl Net;
        public readonly ka.SocialMgr Social;
        public readonly ka.UIPauseMenu Menu;
        public readonly StateMachine Fsm;

        /// <summary>
        /// NetControl and SocialMgr exist before the menu, which takes hold of the session's
        /// success report when it is made. The final step lets the machine enter StartState before
        /// the first check.
        /// </summary>
        public Checks()
        {
            var w = Runner.World;
            using var _ = w.MakeCurrent();
            Net = w.CreateObject("NetControl").AddComponent<NetControl>();
            Social = w.CreateObject("SocialMgr").AddComponent<ka.SocialMgr>();
            var obj = w.CreateObject("Pause");
            // The object stays inactive while the asset and myFSM are filled in, so nothing on it
            // starts with a missing machine.
            obj.SetActive(false);
            Fsm = obj.AddComponent<StateMachine>();
            var asset = StateMachineAsset.Create("Checks");
            // Every state, StartState included, accepts every event, so the checks can run in any
            // sequence without resetting the machine.
            foreach (var state in Events.Prepend("StartState"))
                asset.State(state, s => { foreach (var e in Events) s.On(e, e); });
            Fsm.Asset = asset.Build();
            Menu = obj.AddComponent<ka.UIPauseMenu>();
            Menu.myFSM = Fsm;
            obj.SetActive(true);
            Runner.Step();
        }

        /// <summary>
        /// Runs one check with the world current, then steps once so the event it sent is handled.
        /// The returned state name is therefore the name of that event.
        /// </summary>
        public string After(Action check)
        {
            using var _ = Runner.World.MakeCurrent();
            check();
            Runner.Step();
            return Fsm.ActiveStateName!;
        }

        public void Dispose() => RingCircuit.Platform.Net.NetRuntime.Of(Runner.World)?.Shutdown();
    }

    /// <summary>
    /// PartyPlay answers Party; the undecided values DontKnow and WaitingOnCallback answer Normal,
    /// as NormalPlay does. A session that is not a client answers Host, even in single play.
    /// </summary>
    [Theory]
    [InlineData(false, false, ka.SocialPlayType.NormalPlay, "Single", "Normal", "Host")]
    [InlineData(true, true, ka.SocialPlayType.PartyPlay, "Multi", "Party", "Client")]
    [InlineData(true, false, ka.SocialPlayType.DontKnow, "Multi", "Normal", "Host")]
    [InlineData(false, false, ka.SocialPlayType.WaitingOnCallback, "Single", "Normal", "Host")]
    public void The_checks_answer_the_machine_with_the_sessions_kind(bool multi, bool client, ka.SocialPlayType playType, string first, string second, string third)
    {
        using var c = new Checks();
        c.Net.isMultiplayer = multi;
        c.Net.isClient = client;
        c.Social.playType = playType;
        Assert.Equal(playType, c.Menu.GetPlayType());
        Assert.Equal(first, c.After(c.Menu.CheckMultiplayer));
        Assert.Equal(second, c.After(c.Menu.CheckPlayType));
        Assert.Equal(third, c.After(c.Menu.CheckHostOrClient));

        // made with the scene, the menu holds the session's success report; enabled again, it opens at the first step
        Assert.Equal("Success", c.After(() => c.Net.notifySuccess!()));
        // The machine stands in Success at this point. Turning the object off and on must restart
        // it, and with no event sent it is still in StartState after one step.
        c.Menu.Object.SetActive(false);
        c.Menu.Object.SetActive(true);
        c.Runner.Step();
        Assert.Equal("StartState", c.Fsm.ActiveStateName);
    }
}
