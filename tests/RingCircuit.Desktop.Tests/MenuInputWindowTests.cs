/*
 * Works the main menu, the pause board and the end-of-match board, and checks the state machine's
 * active state, the selected label, the save file and pictures of the window. A test starts with
 * Boot, which hands over a rig and an X input sender that the test must dispose. From there the
 * steps alternate: input is sent, frames are run so that the game can poll it, and only then is
 * the result read. The gamepad test swaps the rig's input devices for a wrapper with a scripted
 * pad.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using static RingCircuit.Desktop.Tests.MenuPointer;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// The menus in a real window, worked by real input sent to the X server: the pointer moved and
/// clicked where a button is drawn, keys pressed and let go (also both within one frame), Esc.
/// Pictures of each screen go to the temporary folder.
/// </summary>
public sealed class MenuInputWindowTests : IDisposable
{
    /// <summary>
    /// The title check scans fixed columns 300 to 979 and rows 20 to 119 of this view, so another
    /// size needs other bounds there.
    /// </summary>
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so this object lives
    /// for one test.
    /// </summary>
    private readonly TempSaves saves = new("menu-input");

    public void Dispose()
    {
        saves.Dispose();
    }

    /// <summary>
    /// Passes ownership of both objects to the caller, which puts them in using declarations as
    /// soon as it has them.
    /// </summary>
    private (WindowRig rig, FakeX11Input x) Boot(int seed, string title)
    {
        var rig = new WindowRig(seed, title, width: Width, height: Height);
        var x = FakeX11Input.TryOpen(out var why);
        if (x == null)
        {
            // Skip.If throws, so the caller never receives the rig and could not dispose it; past
            // this block x is not null.
            rig.Dispose();
            Skip.If(true, why);
        }
        // Installed before the boot, so the menu already starts with the test's own saves.
        saves.Install(rig.World);
        rig.BootToMenu();
        rig.Frame(3);
        return (rig, x!);
    }

    private static string Selected(WindowRig rig) => MenuLooks.SelectedLabel(rig.World);

    /// <summary>
    /// Selects by hovering, without a click. The wait compares labels, not objects, so it passes at
    /// once if a button with that label is already selected.
    /// </summary>
    private static void PointAt(WindowRig rig, FakeX11Input x, UiButton b)
    {
        var at = OnScreen(b);
        x.MovePointerTo((int)at.X, (int)at.Y);
        Assert.True(rig.Until(() => Selected(rig) == b.Label, 30), $"the pointer over \"{b.Label}\" left \"{Selected(rig)}\" selected");
    }

    /// <summary>
    /// Clicks wherever the pointer is, so PointAt must come first. The frames between press and
    /// release let the game see the button down before it sees it up.
    /// </summary>
    private static void Click(WindowRig rig, FakeX11Input x)
    {
        x.Button(1, true);
        rig.Frame(3);
        x.Button(1, false);
        rig.Frame(3);
    }

    /// <summary>
    /// Takes the key's X keysym name, such as "Return", and holds it for the given number of
    /// frames.
    /// </summary>
    private static void Key(WindowRig rig, FakeX11Input x, string keysym, int held = 3)
    {
        x.Key(keysym, true);
        rig.Frame(held);
        x.Key(keysym, false);
        rig.Frame(3);
    }

    /// <summary>
    /// The look runs before the export, so a picture that fails its check is not exported. The
    /// image is native memory and is unloaded either way.
    /// </summary>
    private static string Shoot(WindowRig rig, string name, Action<Image>? look = null)
    {
        var shot = rig.Shot();
        try
        {
            look?.Invoke(shot);
            return WindowRig.Export(shot, name);
        }
        finally { Raylib.UnloadImage(shot); }
    }

    [SkippableFact]
    public void The_mouse_chooses_a_line_by_where_it_is_drawn_and_an_option_clicked_is_saved()
    {
        var (rig, x) = Boot(21, "menu mouse");
        using var _ = rig;
        using var __ = x;
        var fsm = rig.World.FindFirst<MainMenu>()!.stateMachine!;
        Assert.True(rig.Window.Vr.MenuMode);
        Assert.Equal(MainMenuScene.PlaySingles, Selected(rig));
        Shoot(rig, "menu", img =>
        {
            // the title in the TrueType font: light pixels across the top of the view
            int light = 0;
            for (int y = 20; y < 120; y++)
                for (int px = 300; px < 980; px++)
                {
                    // A pixel is light when all three channels exceed 200. The area holds 680 x
                    // 100 = 68,000 pixels, so the 2000 asked for are about 3% of it.
                    var c = Raylib.GetImageColor(img, px, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) light++;
                }
            Assert.True(light > 2000, $"the title is not drawn ({light} light pixels)");
        });

        PointAt(rig, x, Button(rig, MainMenuScene.Options));
        // Hovering only selects the line; the panel opens with the click.
        Assert.Equal("Idle", fsm.ActiveStateName);
        Click(rig, x);
        Assert.Equal("Options", fsm.ActiveStateName);
        Assert.Equal("Music On", Selected(rig));
        Shoot(rig, "options");

        // Kept from before the click because the label changes with the option: a later search for
        // "Music On" would no longer find this button.
        var music = Button(rig, "Music On");
        PointAt(rig, x, music);
        Click(rig, x);
        Assert.Equal("Music Half", music.Label);
        Assert.Equal(2, rig.World.FindFirst<GameSetupInfo>()!.musicVolumeState);
        // A second SaveFile on the same path shows what was stored, apart from the value
        // GameSetupInfo holds in memory.
        var saved = new SaveFile(saves.FilePath);
        Assert.True(saved.TryGet("musicVolumeState", out int state), "the option was not saved");
        Assert.Equal(2, state);

        // a radio button of the aim help, clicked
        PointAt(rig, x, Button(rig, "Gaze Aim"));
        Click(rig, x);
        Assert.Equal(GameSetupInfo.AimAssistType.GazeAim, rig.World.FindFirst<GameSetupInfo>()!.aimAssistType);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [SkippableFact]
    public void Keys_move_the_selection_a_tap_within_a_frame_counts_and_esc_backs_out_of_a_panel()
    {
        var (rig, x) = Boot(22, "menu keys");
        using var _ = rig;
        using var __ = x;
        var fsm = rig.World.FindFirst<MainMenu>()!.stateMachine!;
        // the pointer rests where no line is: the keys choose
        x.MovePointerTo(40, 40);
        rig.Frame(3);
        Assert.Equal(MainMenuScene.PlaySingles, Selected(rig));
        // The lines run Singles, Doubles, Campaign: Down and s go from the first to the third, and
        // Up returns to the second.
        Key(rig, x, "Down");
        Assert.Equal(MainMenuScene.PlayDoubles, Selected(rig));
        Key(rig, x, "s");
        Assert.Equal(MainMenuScene.Campaign, Selected(rig));
        Key(rig, x, "Up");
        Assert.Equal(MainMenuScene.PlayDoubles, Selected(rig));

        // pressed and let go before the next frame looks at the keys
        x.Key("Down", true);
        x.Key("Down", false);
        rig.Frame(3);
        Assert.Equal(MainMenuScene.Campaign, Selected(rig));
        x.Key("Return", true);
        x.Key("Return", false);
        rig.Frame(3);
        Assert.Equal("Campaign", fsm.ActiveStateName);
        Shoot(rig, "campaign");

        // a short Esc is the back button: back to the main panel, at the line that opened the panel
        rig.Frame(40);
        Key(rig, x, "Escape");
        // Esc gets up to ten more frames to take effect, while BackSpace below is checked as soon
        // as Key returns.
        Assert.True(rig.Until(() => fsm.ActiveStateName == "Idle", 10), $"Esc left the menu in \"{fsm.ActiveStateName}\"");
        Assert.Equal(MainMenuScene.Campaign, Selected(rig));
        Assert.True(rig.World.Find("Main Panel")!.ActiveSelf);

        // Backspace goes back as well
        for (int i = 0; i < 10 && Selected(rig) != MainMenuScene.Rules; i++) Key(rig, x, "Down");
        // The search above stops after ten presses, so a missing Rules line fails the state check
        // below instead of looping for ever.
        Key(rig, x, "Return");
        Assert.Equal("Rules", fsm.ActiveStateName);
        Shoot(rig, "rules");
        Key(rig, x, "BackSpace");
        Assert.Equal("Idle", fsm.ActiveStateName);

        for (int i = 0; i < 10 && Selected(rig) != MainMenuScene.Controls; i++) Key(rig, x, "Up");
        Key(rig, x, "Return");
        Shoot(rig, "controls");
        Key(rig, x, "BackSpace");
        for (int i = 0; i < 10 && Selected(rig) != MainMenuScene.Customise; i++) Key(rig, x, "Up");
        Key(rig, x, "Return");
        Assert.Equal("Customise", fsm.ActiveStateName);
        rig.Frame(30);
        Shoot(rig, "customise");
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The window's own devices with a gamepad laid over them: Xvfb has no joysticks to fake.</summary>
    private sealed class WindowWithPad(IInputDevices window) : IInputDevices
    {
        public readonly ScriptedInputDevices Pad = new();
        /// <summary>
        /// Both are polled, so the window's keys and mouse keep working beside the scripted pad.
        /// </summary>
        public void Poll() { window.Poll(); Pad.Poll(); }
        public bool IsKeyDown(RingCircuit.Platform.Input.Key key) => window.IsKeyDown(key);
        public bool IsMouseButtonDown(RingCircuit.Platform.Input.MouseButton button) => window.IsMouseButtonDown(button);
        public Vector2 MouseDelta => window.MouseDelta;
        public Vector2 MousePosition => window.MousePosition;
        public Vector2 ScreenSize => window.ScreenSize;
        public float MouseWheel => window.MouseWheel;
        public bool CursorCaptured { get => window.CursorCaptured; set => window.CursorCaptured = value; }
        /// <summary>
        /// Gamepad queries go to the scripted pad alone; a real pad on the machine is not counted.
        /// </summary>
        public int GamepadCount => Pad.GamepadCount;
        public string GetGamepadName(int pad) => Pad.GetGamepadName(pad);
        public bool IsGamepadButtonDown(int pad, RingCircuit.Platform.Input.GamepadButton button) => Pad.IsGamepadButtonDown(pad, button);
        public float GetGamepadAxis(int pad, RingCircuit.Platform.Input.GamepadAxis axis) => Pad.GetGamepadAxis(pad, axis);
    }

    [SkippableFact]
    public void The_pads_stick_moves_the_selection_and_its_a_button_chooses()
    {
        var (rig, x) = Boot(23, "menu pad");
        using var _ = rig;
        using var __ = x;
        var devices = new WindowWithPad(rig.Window.Devices);
        // Swapped in after the boot; the frames after connecting let the game meet the pad before
        // its stick moves.
        rig.Window.Input.InputDevices = devices;
        int pad = devices.Pad.ConnectGamepad();
        rig.Frame(2);
        // A stick Y of -1 moves one line down and +1 one line up. Centring it between pushes makes
        // each a separate step.
        devices.Pad.SetLeftStick(new Vector2(0, -1f), pad);
        rig.Frame(2);
        devices.Pad.SetLeftStick(Vector2.Zero, pad);
        rig.Frame(2);
        Assert.Equal(MainMenuScene.PlayDoubles, Selected(rig));
        devices.Pad.SetLeftStick(new Vector2(0, 1f), pad);
        rig.Frame(2);
        devices.Pad.SetLeftStick(Vector2.Zero, pad);
        rig.Frame(2);
        Assert.Equal(MainMenuScene.PlaySingles, Selected(rig));
        // Up from the first line wraps round to the line that asks about quitting, which A then
        // opens.
        devices.Pad.SetLeftStick(new Vector2(0, 1f), pad);
        rig.Frame(2);
        devices.Pad.SetLeftStick(Vector2.Zero, pad);
        devices.Pad.Press(RingCircuit.Platform.Input.GamepadButton.A, pad);
        rig.Frame(3);
        devices.Pad.Release(RingCircuit.Platform.Input.GamepadButton.A, pad);
        rig.Frame(3);
        Assert.Equal("ConfirmQuit", rig.World.FindFirst<MainMenu>()!.stateMachine!.ActiveStateName);
        // The question starts on "Stay", and B backs out of it, so no quit may have been requested
        // by the end.
        Assert.Equal("Stay", Selected(rig));
        devices.Pad.Press(RingCircuit.Platform.Input.GamepadButton.B, pad);
        rig.Frame(3);
        devices.Pad.Release(RingCircuit.Platform.Input.GamepadButton.B, pad);
        rig.Frame(3);
        Assert.Equal("Idle", rig.World.FindFirst<MainMenu>()!.stateMachine!.ActiveStateName);
        Assert.False(rig.World.QuitRequested);
    }

    [SkippableFact]
    public void The_pause_board_is_clicked_where_it_is_drawn_and_the_end_board_shows_the_match()
    {
        var (rig, x) = Boot(24, "boards");
        using var _ = rig;
        using var __ = x;
        // Submits the line selected at boot, Play Singles, without the pointer.
        RingCircuit.Platform.Ui.UiEventSystem.Of(rig.World)!.Submit();
        // Gives null until the arena is the current scene, so the wait below can ask on each frame
        // while scenes change.
        Main? ArenaMain() => rig.World.Scenes.CurrentName == GameContent.Main ? rig.World.FindFirst<Main>() : null;
        Assert.True(rig.Until(() => ArenaMain()?.mainFSM?.ActiveStateName == "GameOn", 900), "the skirmish did not start");
        var main = ArenaMain()!;
        // in play the cursor is taken for the head; paused, it is let go
        Assert.False(rig.Window.Vr.MenuMode);
        Key(rig, x, "p");
        Assert.True(main.gamePaused);
        // The pause flag is already set, but the cursor's release and the board may follow some
        // frames later.
        Assert.True(rig.Until(() => rig.Window.Vr.MenuMode && main.pauseCanvas!.ActiveSelf, 10));
        rig.Frame(3);
        Assert.Equal(PauseMenuContent.Resume, Selected(rig));
        var resume = Button(rig, PauseMenuContent.Resume);
        Shoot(rig, "pause-board", img =>
        {
            // the board is drawn where the pointer finds it: the selected button's look at its centre
            var at = OnScreen(resume) - Raylib.GetWindowPosition();
            // OnScreen counts from the X screen's corner and the picture from the window's, hence
            // the subtraction above.
            var c = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
            var (r, g, b, _) = resume.highlightedLook.image.ToBytes();
            Assert.True(Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30,
                $"at {at} the picture shows ({c.R}, {c.G}, {c.B}), not the selected button's ({r}, {g}, {b})");
        });
        // Resume is already selected, so pointing at it first would prove nothing; leaving for
        // another button makes the return a real change.
        PointAt(rig, x, Button(rig, PauseMenuContent.BackToMenu));
        PointAt(rig, x, Button(rig, PauseMenuContent.Resume));
        Click(rig, x);
        Assert.False(main.gamePaused);
        Assert.True(rig.Until(() => !rig.Window.Vr.MenuMode, 10));

        var match = main.matchMgr!.myFSM!;
        // Serves as a wait condition with a side effect: each call during play fells the opponents
        // still standing, so round after round ends until the host is asked for a rematch.
        bool KnockOut()
        {
            if (match.ActiveStateName == "GameOn")
                foreach (var c in rig.World.FindAll<Competitor>())
                    if (!c.IsLocalUser && c.hitPoints > 0f) c.TakeHit(1000f);
            return match.ActiveStateName == "HostWaitsForRematch";
        }
        Assert.True(rig.Until(KnockOut, 6000), "the match did not reach its end: " + match.ActiveStateName);
        var rematch = Button(rig, RematchContent.Rematch);
        // The button can be found before it accepts input, so the click waits until it is usable.
        Assert.True(rig.Until(() => rematch.IsUsable, 120), "the end board's buttons did not show");
        rig.Frame(2);
        Shoot(rig, "rematch-board");
        PointAt(rig, x, rematch);
        Click(rig, x);
        // The clicked button itself changes its label while the rematch is awaited.
        Assert.Equal(RematchContent.Waiting, rematch.Label);
        Assert.True(rig.Until(() => match.ActiveStateName == "GameOn", 900), "the rematch did not start: " + match.ActiveStateName);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
