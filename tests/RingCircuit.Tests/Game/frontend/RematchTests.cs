/*
 * Plays a whole singles match in a booted game and tests the end screen and its two ways on.
 * PlayToTheEnd starts the match from the main menu and knocks the opponent out round after round
 * until the match machine waits for a rematch. The tests then work the buttons by key and follow
 * the match machine or the scene name to see where they lead.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Tests.Game.Frontend;

public class RematchTests
{
    /// <summary>Boots, plays singles from the menu and knocks the computer out every round until the end screen.</summary>
    private static Main PlayToTheEnd(FrontEndFixture f)
    {
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        var match = main.matchMgr!.myFSM!;
        // A condition with a side effect: Until calls it repeatedly, and each call during GameOn
        // strikes the opponents still standing. Outside GameOn it does not hit, so the machine can
        // move through its round changes undisturbed.
        bool KnockOut()
        {
            if (match.ActiveStateName == "GameOn")
                foreach (var c in f.World.FindAll<Competitor>())
                    if (!c.IsLocalUser && c.hitPoints > 0f) c.TakeHit(1000f);
            return match.ActiveStateName == "HostWaitsForRematch";
        }
        f.Until(KnockOut, 6000, "the match did not reach its end screen: " + match.ActiveStateName);
        // the end screen's buttons appear a moment after the screen
        f.Until(() => MenuProbe.ButtonLabels(main.matchMgr!.rematchUI!).Length == 2, 120, "the end screen's buttons did not show");
        return main;
    }

    [Fact]
    public void The_end_screen_shows_the_stats_and_rematch_starts_a_new_match()
    {
        using var f = new FrontEndFixture();
        var main = PlayToTheEnd(f);
        var mgr = main.matchMgr!;
        var canvas = mgr.rematchUI!;
        Assert.True(canvas.ActiveInHierarchy);
        Assert.True(mgr.IsRematchUIShowing());
        var stats = f.World.FindFirst<UIGameOverStats>();
        Assert.NotNull(stats);
        Assert.Same(canvas.Transform, stats!.Object.Transform.Parent);
        Assert.False(string.IsNullOrEmpty(stats.winnerText?.Text));
        Assert.Equal(new[] { RematchContent.Rematch, RematchContent.BackToMenu }, MenuProbe.ButtonLabels(canvas));
        Assert.Equal(RematchContent.Rematch, MenuProbe.SelectedLabel(f.World));

        f.Tap(Key.Enter);
        // The same match manager must run again: mgr was fetched before the rematch, and its own
        // machine has to return to GameOn.
        f.Until(() => mgr.myFSM!.ActiveStateName == "GameOn", 900, "the rematch did not start: " + mgr.myFSM!.ActiveStateName);
        Assert.False(canvas.ActiveSelf);
        Assert.False(mgr.IsRematchUIShowing());
        Assert.Equal(GameContent.Main, f.World.Scenes.CurrentName);
    }

    [Fact]
    public void Back_to_menu_from_the_end_screen_reaches_the_main_menu()
    {
        using var f = new FrontEndFixture();
        var main = PlayToTheEnd(f);
        // Rematch is selected when the screen opens, so one Down reaches Back to menu.
        f.Tap(Key.Down);
        Assert.Equal(RematchContent.BackToMenu, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.MainMenu, 600);
    }
}
