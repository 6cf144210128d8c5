/*
 * Plays the tutorial on the booted game, entering it through the menu as a player would.
 * StartTutorial leads from the menu to the "Welcome" step and hands back Main and the tutorial,
 * whose two state machines the tests then follow. One test walks the steps to their end and back
 * to the menu, one ends the tutorial early and expects a normal match, and one calls its text,
 * hiding and announcer methods directly. Direct calls that change the tutorial are made while the
 * fixture's world is current.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Game.Frontend;

public class TutorialTests
{
    /// <summary>Boots, chooses "Tutorial" in the menu and waits for the tutorial's first step.</summary>
    private static (Main main, ka.Tutorial tutorial) StartTutorial(FrontEndFixture f)
    {
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        // The entry is found by its label, so its place in the menu may change. Ten presses bound
        // the search, so a menu without the entry cannot keep the loop going for ever.
        for (int i = 0; i < 10 && MenuProbe.SelectedLabel(f.World) != "Tutorial"; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        var tutorial = main.tutorial!;
        // The scene being loaded is not enough: the match's own state machine has to reach the
        // tutorial first, which is why the message names its state.
        f.Until(() => tutorial.stateMachine!.ActiveStateName == "Welcome", 900,
            "the tutorial did not start: match in " + main.mainFSM!.ActiveStateName);
        return (main, tutorial);
    }

    /// <summary>
    /// This is the tutorial's own step, not the state of the match: while this one reads "Welcome",
    /// mainFSM reads "Tutorial".
    /// </summary>
    private static string State(ka.Tutorial t) => t.stateMachine!.ActiveStateName!;

    [Fact]
    public void The_tutorial_from_the_menu_walks_its_steps_and_returns_to_the_menu()
    {
        using var f = new FrontEndFixture();
        var path = Path.Combine(Path.GetTempPath(), "ring-tutorial-" + Guid.NewGuid().ToString("N") + ".jsonl");
        // Analytics has to be installed before the menu is used, because the "GoToTutorial" entry
        // checked below is written on the way into the tutorial. The GUID in the name keeps runs
        // from sharing a file.
        Analytics.Install(f.World, path);
        try
        {
            var (main, tutorial) = StartTutorial(f);
            // the steps are paced for a player; a faster clock walks them in fewer frames
            f.World.Time.TimeScale = 8f;
            Assert.Contains("\"GoToTutorial\"", File.ReadAllText(path));
            Assert.True(main.gameSetupInfo!.showTutorial);
            Assert.Equal("Tutorial", main.mainFSM!.ActiveStateName);

            // started: every competitor is practically invulnerable, the announcer is quiet, the canvas shows
            var competitors = f.World.FindAll<Competitor>();
            Assert.Equal(2, competitors.Count);
            Assert.All(competitors, c => Assert.Equal(ka.Tutorial.TutorialHitPoints, c.hitPoints));
            Assert.True(tutorial.thePlayer!.IsLocalUser);
            Assert.False(tutorial.theAI!.IsLocalUser);
            var announcer = f.World.FindFirst<ka.Announcer>()!;
            // The announcer is silent only during the welcome; by the "Move" step it may speak
            // again.
            Assert.False(announcer.allowedToSpeak);
            Assert.True(tutorial.theCanvas!.ActiveInHierarchy);
            Assert.Equal(TutorialContent.WelcomeText, tutorial.textObj!.Text);
            Assert.True(tutorial.tutorialBGM!.IsPlaying);
            Assert.Equal(Competitor.GameState.InGame, tutorial.thePlayer.gameState);

            f.Until(() => State(tutorial) == "Move", 600, "no move step: " + State(tutorial));
            Assert.Equal(TutorialContent.MoveText, tutorial.textObj.Text);
            Assert.True(announcer.allowedToSpeak);

            // the bout: the opponent plays, nobody loses
            f.Until(() => State(tutorial) == "Practice", 600, "no practice step: " + State(tutorial));
            Assert.Equal(Competitor.GameState.InGame, tutorial.theAI.gameState);
            // The AI input is looked for under the opponent first, inactive objects included, and
            // then anywhere in the world.
            var ai = tutorial.theAI.Object.GetComponentInChildren<MoveInputAI>(true) ?? f.World.FindFirst<MoveInputAI>()!;
            Assert.False(ai.dontMove);

            f.Until(() => State(tutorial) == "Stop", 600, "no stop step: " + State(tutorial));
            Assert.True(ai.dontMove);
            // The list was taken at the start, so these are the same two competitors, still alive
            // after the whole bout.
            Assert.All(competitors, c => Assert.Equal(Competitor.LifeState.Alive, c.lifeState));
            Assert.Equal(TutorialContent.StopText, tutorial.textObj.Text);

            // the end: the session stops first, then the menu
            f.Until(() => State(tutorial) != "Stop", 600, "the tutorial did not end");
            f.UntilScene(GameContent.MainMenu);
            // Either no network runtime or one that has stopped counts as ended; the null case
            // falls to false.
            Assert.False(NetRuntime.Of(f.World)?.IsRunning ?? false);
            Assert.False(f.World.QuitRequested);
            Assert.DoesNotContain(f.Log.Texts, t => t.Contains("Unknown command", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Ending_the_tutorial_restores_the_hit_points_and_starts_the_match()
    {
        using var f = new FrontEndFixture();
        var (main, tutorial) = StartTutorial(f);
        // The normal amount is read before ending, as the value both competitors have to return
        // to. It must be positive, or the later comparison would accept competitors without hit
        // points.
        float before = tutorial.normalHitpointAmt;
        Assert.True(before > 0);
        var ai = tutorial.theAI!;
        using (f.World.MakeCurrent())
        {
            // The opponent loses a point first, so the two competitors end the tutorial with
            // different amounts. Both must come out at the normal one, which shows that the value
            // is set and not worked out from what is left.
            ai.hitPoints -= 1f;
            Assert.Equal(ka.Tutorial.TutorialHitPoints - 1f, ai.hitPoints);
            tutorial.EndTutorial();
        }
        Assert.All(tutorial.competitorList, c => Assert.Equal(before, c.hitPoints));
        Assert.False(main.gameSetupInfo!.showTutorial);
        Assert.False(tutorial.Object.ActiveSelf);
        Assert.False(tutorial.theCanvas!.ActiveInHierarchy);
        Assert.True(f.World.FindFirst<ka.Announcer>()!.allowedToSpeak);
        // With showTutorial cleared, the same session goes on into a round instead of returning to
        // the menu.
        f.Until(() => main.mainFSM!.ActiveStateName == "GameOn", 900, "the match did not start: " + main.mainFSM!.ActiveStateName);
    }

    [Fact]
    public void Texts_alternate_their_colours_the_announcer_may_be_missing_and_the_music_may_stay()
    {
        using var f = new FrontEndFixture();
        var (_, t) = StartTutorial(f);
        using var _ = f.World.MakeCurrent();
        // The label starts with a colour of the test's own, so the first SetText has no earlier
        // text colour to alternate from. It takes textColor2, and the next two calls give
        // textColor1 and textColor2 again.
        t.textObj!.Color = new Color(0.1f, 0.2f, 0.3f);
        t.SetText("a");
        Assert.Equal(t.textColor2, t.textObj.Color);
        t.SetText("b");
        Assert.Equal(t.textColor1, t.textObj.Color);
        t.SetText("c");
        Assert.Equal(t.textColor2, t.textObj.Color);

        // Passing false hides the canvas and leaves the music on; the call without an argument
        // stops the music as well.
        t.HideStuff(false);
        Assert.False(t.theCanvas!.ActiveSelf);
        Assert.True(t.tutorialBGM!.IsPlaying);
        t.HideStuff();
        Assert.False(t.tutorialBGM.IsPlaying);

        // a bus without the announcer, and no bus: nothing is asked, nothing is reported
        int errors = f.Log.Texts.Count();
        // The count is compared with the one taken just before, since booting has already logged
        // lines of its own. Both a bus on which no announcer is registered and a null bus must
        // leave it unchanged.
        t.mainMsgSys = f.World.CreateObject("Quiet Bus").AddComponent<MsgSys>();
        t.AnnounceStart();
        t.mainMsgSys = null;
        t.AnnounceStop();
        Assert.Equal(errors, f.Log.Texts.Count());
    }
}
