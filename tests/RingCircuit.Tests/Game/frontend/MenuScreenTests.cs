/*
 * Boots the front end to its main menu on a save file in a temporary directory, drives it mostly
 * by key taps, and checks the panels, labels and selection that result, what is saved, and what
 * reaches the match. Boot and Choose do the common steps; Choose walks the main panel, so a test
 * must be back there before it opens the next screen. AssertReadable is the layout check for the
 * menu screens, the pause board and the end board, and one test feeds it bad layouts to prove that
 * it fails on them.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The menu's screens as the booted game shows them, driven by keys.</summary>
public sealed class MenuScreenTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-screens-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The directory name is new for each test instance, so no earlier file is found and the
    /// options start at their defaults. The caller owns the fixture and disposes it.
    /// </summary>
    private FrontEndFixture Boot()
    {
        var f = new FrontEndFixture();
        SaveFile.Install(f.World, Path.Combine(dir, SaveFile.DefaultFileName));
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        return f;
    }

    /// <summary>Moves down the main panel to the line and presses Enter.</summary>
    private static void Choose(FrontEndFixture f, string label)
    {
        // The limit of 12 presses makes a missing label fail the assertion below instead of
        // looping for ever. A label that is already selected needs no press.
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != label; i++) f.Tap(Key.Down);
        Assert.Equal(label, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
    }

    /// <summary>
    /// Every text shown on the canvas fits its own box, is not cut by the edge of a scrolling list,
    /// stands on a panel drawn before it, lies under no box drawn after it, and shares no area with
    /// any other text shown.
    /// </summary>
    internal static void AssertReadable(UiCanvas canvas, Vector2 screen, string screenName)
    {
        // Boxes are measured in the size the canvas takes for the given screen, so one booted menu
        // can be checked at several resolutions.
        var size = canvas.SizeFor(screen);
        var font = UiFont.Load(UiFont.DefaultPath);
        // The order of this list is taken as the drawing order: entries before index i lie behind
        // text i, entries after it lie in front. The panel and cover checks below both rest on
        // that.
        var shown = UiTree.Graphics(canvas).Where(UiTree.Visible).ToList();
        var texts = new List<(UiText text, UiBounds ink)>();
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i] is not UiText t) continue;
            var layout = t.LayoutIn(size, font);
            Assert.True(layout.Fits, $"{screenName}: \"{t.Text}\" does not fit its box {t.BoundsIn(size)}");
            // From here on the area the text itself takes counts, not its box, so two boxes may
            // overlap as long as their texts do not.
            var ink = layout.Bounds;
            var clip = UiScrollArea.ClipOf(t.Object, size);
            // A text outside a scrolling list has no clip and passes; one inside must lie wholly
            // within it.
            Assert.True(clip is not { } c || c.Encloses(ink), $"{screenName}: \"{t.Text}\" {ink} is cut by the edge of its list {clip}");
            // One image must enclose the whole text; two that hold half each do not count. It must
            // also be more than half opaque.
            bool backed = shown.Take(i).OfType<UiImage>().Any(img => img.DrawnColor.A > 0.5f && img.BoundsIn(size).Encloses(ink));
            Assert.True(backed, $"{screenName}: \"{t.Text}\" stands on no panel");
            // The limit is far lower here than for a backing panel: an image with an alpha of 0.3
            // is too faint to carry a text but strong enough to spoil one it overlaps.
            var cover = shown.Skip(i + 1).OfType<UiImage>().FirstOrDefault(img => img.DrawnColor.A > 0.01f && img.BoundsIn(size).Overlaps(ink));
            Assert.True(cover == null, $"{screenName}: \"{t.Text}\" {ink} is under \"{cover?.Object.Name}\" {cover?.BoundsIn(size)}");
            texts.Add((t, ink));
        }
        // Starting b at a + 1 compares each pair once and no text with itself.
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
                Assert.False(texts[a].ink.Overlaps(texts[b].ink),
                    $"{screenName}: \"{texts[a].text.Text}\" {texts[a].ink} is drawn over \"{texts[b].text.Text}\" {texts[b].ink}");
    }

    private static UiCanvas MenuCanvas(FrontEndFixture f) => f.World.Find("Menu Canvas")!.GetComponent<UiCanvas>()!;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void Every_screen_of_the_menu_shows_its_texts_on_panels_and_none_over_another(int width, int height)
    {
        using var f = Boot();
        var screen = new Vector2(width, height);
        var fsm = f.World.FindFirst<MainMenu>()!.stateMachine!;
        AssertReadable(MenuCanvas(f), screen, "main");
        // The screens are opened one after another in a single boot, so each pass also depends on
        // the one before having left the main panel in order.
        foreach (var (line, state) in new[]
        {
            (MainMenuScene.Campaign, "Campaign"), (MainMenuScene.Multiplayer, "Multiplayer"), (MainMenuScene.Customise, "Customise"),
            (MainMenuScene.Options, "Options"), (MainMenuScene.Controls, "Controls"), (MainMenuScene.Rules, "Rules"), (MainMenuScene.Quit, "ConfirmQuit"),
        })
        {
            Choose(f, line);
            Assert.Equal(state, fsm.ActiveStateName);
            AssertReadable(MenuCanvas(f), screen, state);
            // a short back press returns to the main panel, at the line that opened the screen
            f.Tap(Key.Escape);
            // The return to the main panel is not immediate; it must be complete within these
            // forty frames.
            f.Runner.Step(40);
            Assert.Equal("Idle", fsm.ActiveStateName);
            Assert.Equal(line, MenuProbe.SelectedLabel(f.World));
            Assert.True(f.World.Find("Main Panel")!.ActiveSelf);
        }
        // The last pass opened the quit question and left it with Escape, which must count as
        // staying.
        Assert.False(f.World.QuitRequested);
    }

    [Fact]
    public void The_panels_take_turns_and_backspace_goes_back_as_the_back_button_does()
    {
        using var f = Boot();
        var panels = f.World.FindFirst<UIHelp>()!.allPanels;
        Choose(f, MainMenuScene.Options);
        Assert.Equal(new[] { "Options Panel" }, panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        f.Tap(Key.Backspace);
        // Sorted by name, because which panels are up matters here and not their order in the
        // list.
        Assert.Equal(new[] { "Main Footer", "Main Panel", "Menu Display" }, panels.Where(p => p.ActiveSelf).Select(p => p.Name).OrderBy(n => n));
        // customisation shows its panel and the stand in the scene; the entry that stands for both stays hidden
        Choose(f, MainMenuScene.Customise);
        Assert.Equal(new[] { "Customise Panel", "Preview Stand" }, panels.Where(p => p.ActiveSelf).Select(p => p.Name).OrderBy(n => n));
        // A found object is taken for a shown one, so this check rests on Find passing over
        // inactive objects.
        Assert.False(f.World.Find("Main Screen") != null || f.World.Find("Customise") != null, "a multipanel entry is shown");
        f.Tap(Key.Backspace);
        // Quit asks first; staying goes back, quitting quits
        Choose(f, MainMenuScene.Quit);
        // Stay is selected first, so the first Enter returns to the main panel's Quit line and the
        // second opens the question again. Left then moves from Stay to the button that carries
        // the same label as that line, and the last Enter quits.
        Assert.Equal("Stay", MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        Assert.Equal(MainMenuScene.Quit, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        f.Tap(Key.Left);
        Assert.Equal(MainMenuScene.Quit, MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void Options_changed_with_keys_are_saved_and_their_labels_follow()
    {
        using var f = Boot();
        Choose(f, MainMenuScene.Options);
        var gsi = f.World.FindFirst<GameSetupInfo>()!;
        var panel = f.World.Find("Options Panel")!;
        // The order matters as well as the wording: the key presses below count on Crowd and Voice
        // Chat following Music.
        Assert.Equal(new[] { "Music On", "Crowd On", "Voice Chat On", "Dance 3rd Person", "Chat Icons On", "Auto Aim", "Gaze Aim", "Free Aim", "1st Person", "3rd Person", "Spectator", "Back" },
            MenuProbe.ButtonLabels(panel));
        Assert.Equal("Crowd volume: 100%", panel.GetComponentsInChildren<UiText>().Single(t => t.Object.Name == "Crowd Volume").Text);

        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        // One press takes the crowd from full to half, which is stored as 2 and shown as 50% in
        // the separate text.
        Assert.Equal("Crowd Half", MenuProbe.SelectedLabel(f.World));
        Assert.Equal("Crowd volume: 50%", panel.GetComponentsInChildren<UiText>().Single(t => t.Object.Name == "Crowd Volume").Text);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("Voice Chat Off", MenuProbe.SelectedLabel(f.World));
        // across to the aim help's button level with it
        f.Tap(Key.Right);
        Assert.Equal("Free Aim", MenuProbe.SelectedLabel(f.World));
        f.Tap(Key.Enter);
        // A second SaveFile on the same path sees what reached the disk, not the values the
        // running game holds in memory.
        var file = new SaveFile(Path.Combine(dir, SaveFile.DefaultFileName));
        Assert.True(file.TryGet("crowdVolumeState", out int crowd) && crowd == 2);
        Assert.True(file.TryGet("voiceChatState", out int voice) && voice == 0);
        Assert.True(file.TryGet("aimAssistType", out int aim) && aim == 2);
        Assert.Equal(GameSetupInfo.AimAssistType.FreeAim, gsi.aimAssistType);
        var free = MenuProbe.Button(panel, "Free Aim").GetComponent<ka.GameOptionSetInt>()!;
        var auto = MenuProbe.Button(panel, "Auto Aim").GetComponent<ka.GameOptionSetInt>()!;
        // The chosen option's image carries its special colour while the one not chosen shows its
        // original colour, so the pair reads as a radio group.
        Assert.Equal((free.specialColor, auto.origColor), (free.image!.color, auto.image!.color));
    }

    [Fact]
    public void The_looks_chosen_in_the_customisation_go_onto_the_players_record_in_the_match()
    {
        using var f = Boot();
        Choose(f, MainMenuScene.Customise);
        // This reference is kept across the scene change below, so that the match's record can be
        // compared with the very prefab chosen here.
        var setup = f.World.FindFirst<GameSetupInfo>()!.compSetup!;
        Assert.Equal(MenuProbe.SelectedLabel(f.World), setup.teamCompInfoList[0].teamColorInfo!.teamName);
        Assert.Equal(2, setup.teamCompInfoList[0].teamMembers.Count);
        // the helmet list, then the next helmet
        var panel = f.World.Find("Customise Panel")!;
        // Press works the button directly, so the route of the selection through this panel plays
        // no part in the test.
        MenuProbe.Button(panel, "Helmet").Press();
        MenuProbe.Button(panel, "Next >").Press();
        f.Runner.Step();
        // The list starts at helmet 0, so one step forward gives index 1. The choice lands on the
        // first member of the first team.
        Assert.Same(setup.helmetPrefabs[1], setup.teamCompInfoList[0].teamMembers[0].helmet);
        var shownHelmets = f.World.Find("Helmets")!;
        Assert.True(shownHelmets.ActiveInHierarchy);
        Assert.False(f.World.Find("Uniforms")?.ActiveInHierarchy ?? false);
        f.Tap(Key.Escape);
        f.Runner.Step(40);
        Assert.False(f.World.Find("Preview Stand")?.ActiveSelf ?? false);

        // The selection is back on the line that opened the screen, so the walk goes up from
        // there, whereas Choose can only go down.
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != MainMenuScene.PlaySingles; i++) f.Tap(Key.Up);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        // The player appears some time after the scene has loaded, so the record is waited for
        // before it is read.
        f.Until(() => main.playerCompetitor != null, 900, "the player was not spawned");
        Assert.Same(setup.helmetPrefabs[1], main.playerCompetitor!.compInfo!.helmet);
    }

    [Fact]
    public void The_readability_check_catches_a_text_over_another_a_text_too_big_for_its_box_and_a_text_on_no_panel()
    {
        using var ui = new RingCircuit.Tests.Platform.Ui.UiScene();
        var canvas = ui.Canvas;
        // Makes a text 40 high at the given place. Its parent decides whether it belongs to the
        // panel or lies loose on the canvas.
        UiText Text(string name, float x, float y, float w, string text, Transform parent)
        {
            var r = MenuKit.Node(ui.World, parent, name).At(x, y, w, 40);
            var t = r.Object.AddComponent<UiText>();
            t.text = text;
            return t;
        }
        var panel = MenuKit.Panel(ui.World, canvas.Transform, "Panel", r => r.At(0, 0, 600, 300));
        var a = Text("A", 10, 10, 300, "Resume", panel.Transform);
        // Created after the panel, so it is drawn over it and its texts. Here it starts at x 400,
        // clear of A and B, which end at x 310.
        var over = MenuKit.Panel(ui.World, canvas.Transform, "Over", r => r.At(400, 200, 100, 100));
        var b = Text("B", 10, 30, 300, "Back to Menu", panel.Transform);
        var screen = new Vector2(1280, 720);
        // A's box runs from y 10 to 50 and B's from 30 to 70, so they share the band from 30 to
        // 50. Moving B to y 60 parts them.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertReadable(canvas, screen, "overlap"));
        b.Transform.Object.GetComponent<UiRect>()!.At(10, 60, 300, 40);
        AssertReadable(canvas, screen, "apart");
        a.text = "A label far too long for the box it was given";
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertReadable(canvas, screen, "too long"));
        // Each defect is undone before the next is made, so that every failure has a single cause.
        a.text = "Resume";
        over.GetComponent<UiRect>()!.At(0, 0, 80, 80);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertReadable(canvas, screen, "covered"));
        over.Object.SetActive(false);
        AssertReadable(canvas, screen, "uncovered");
        // The panel ends at x 600 and this text starts at 700, so no image lies behind it.
        Text("C", 700, 10, 200, "Loose", canvas.Transform);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertReadable(canvas, screen, "no panel"));
    }

    [Fact]
    public void The_pause_and_end_boards_show_their_texts_on_their_panels_and_none_over_another()
    {
        using var f = Boot();
        // The line selected after booting starts a match, so Enter alone is enough.
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        f.Until(() => main.mainFSM!.ActiveStateName == "GameOn", 900, "the first round did not start");
        f.Tap(Key.P);
        Assert.True(main.pauseCanvas!.ActiveSelf);
        var board = main.pauseCanvas.GetComponent<UiCanvas>()!;
        Assert.Equal(UiCanvasMode.World, board.mode);
        AssertReadable(board, new Vector2(1280, 720), "pause");
        // the board stands along the view's axis, a set distance out, and hangs below the placed object
        var viewer = f.World.Find("Viewer")!.Transform;
        var axis = ka.SmartUI.ProjectionAxis(viewer.Forward);
        var placed = main.pauseCanvas.Transform.Position - viewer.Position;
        // The dot product with the axis gives the distance along the view and leaves out any
        // sideways or vertical shift, which the next check covers for the height.
        Assert.Equal(GameContent.CanvasDistance, Vector3.Dot(placed, axis), 2);
        // The full name is needed because MenuCanvas alone means this class's own method.
        Assert.Equal(board.BoardCentre.Y, main.pauseCanvas.Transform.Position.Y + RingCircuit.Game.Content.MenuCanvas.BoardOffset.Y, 3);
        // The second press closes the board again before the match is played on.
        f.Tap(Key.P);

        var match = main.matchMgr!.myFSM!;
        // A condition with a side effect: each time it is polled during play it knocks out every
        // opponent still standing. A match of several rounds is thus won round by round until the
        // rematch state is reached.
        bool KnockOut()
        {
            if (match.ActiveStateName == "GameOn")
                foreach (var c in f.World.FindAll<Competitor>())
                    if (!c.IsLocalUser && c.hitPoints > 0f) c.TakeHit(1000f);
            return match.ActiveStateName == "HostWaitsForRematch";
        }
        f.Until(KnockOut, 6000, "the match did not reach its end screen: " + match.ActiveStateName);
        var rematch = main.matchMgr.rematchUI!;
        // ButtonLabels counts usable buttons only, so this waits until both can be pressed, not
        // merely until they exist.
        f.Until(() => MenuProbe.ButtonLabels(rematch).Length == 2, 120, "the end screen's buttons did not show");
        var end = rematch.GetComponent<UiCanvas>()!;
        AssertReadable(end, new Vector2(1280, 720), "rematch");
        var texts = UiTree.Graphics(end).OfType<UiText>().Where(UiTree.Visible).Select(t => t.Text).ToList();
        // The winner's name and the points vary, so only the fixed part of these texts is
        // compared.
        Assert.Contains(texts, t => t.EndsWith(" Wins!", StringComparison.Ordinal));
        Assert.Contains("MATCH OVER", texts);
        Assert.Contains(texts, t => t.StartsWith("points: ", StringComparison.Ordinal));
    }
}
