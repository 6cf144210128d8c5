using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's pause menu on the pause canvas, a board the floating placement stands in front of
/// the viewer: its title, its buttons (resume, back to the menu, quit), the
/// <see cref="ka.UIPauseMenu"/> and its state machine. Leaving stops the match and the network
/// session first and goes on only once the session reports that it has stopped.
/// </summary>
public static class PauseMenuContent
{
    public const string MachineName = "PauseMenu";
    public const string Resume = "Resume";
    public const string BackToMenu = "Back to Menu";
    public const string Quit = "Quit";

    private static readonly FsmTarget pause = FsmTarget.Self("UIPauseMenu");
    private static readonly FsmTarget main = FsmTarget.On("Main", "Main");

    public static StateMachineAsset BuildMachine(SceneObject? firstButton = null) => StateMachineAsset.Create(MachineName)
        .State("StartState", s => s
            .Do(m => { if (firstButton != null) UIHelp.SetSelectedButtonStatic(firstButton); }, "select the first button")
            .Call(pause, "CheckMultiplayer")
            .On("Single", "Menu")
            .On("Multi", "Menu"))
        .State("Menu", s => s
            .On("Resume", "Resume")
            // the back button while paused leaves the pause menu: it has no special menu to open
            .On("ToggleSpecialMenu", "Resume")
            .On("BackToMenu", "LeaveForMenu")
            .On("Quit", "LeaveAndQuit"))
        .State("Resume", s => s
            .Call(main, "Unpause"))
        .State("LeaveForMenu", s => s
            .Call(pause, "ShutdownAndNotify")
            .On("Success", "GoToMainMenu"))
        .State("GoToMainMenu", s => s
            .Call(main, "GoToMainMenu"))
        .State("LeaveAndQuit", s => s
            .Call(pause, "ShutdownAndNotify")
            .On("Success", "ExitApp"))
        .State("ExitApp", s => s
            .Call(main, "ExitApp"))
        .Build();

    /// <summary>Puts the menu on the arena controller's pause canvas, which the placement shows and hides.</summary>
    public static ka.UIPauseMenu Build(GameWorld world, Main main)
    {
        var canvas = main.pauseCanvas ?? world.CreateObject("Pause Canvas");
        main.pauseCanvas = canvas;
        bool shown = canvas.ActiveSelf;
        canvas.SetActive(false);

        var board = MenuCanvas.Board(world, canvas);
        var p = board.Transform;
        MenuKit.Title(world, p, "PAUSED", 26f, 52f);
        var fsm = canvas.AddComponent<StateMachine>();
        var resume = MenuKit.EventButton(world, p, "Resume Button", Resume, MenuKit.At(0, 130f, 380, 56), fsm, "Resume");
        var back = MenuKit.EventButton(world, p, "Back To Menu Button", BackToMenu, MenuKit.At(0, 200f, 380, 56), fsm, "BackToMenu");
        var quit = MenuKit.EventButton(world, p, "Quit Button", Quit, MenuKit.At(0, 270f, 380, 56), fsm, "Quit");
        MenuKit.WrapColumn(new UiSelectable[] { resume, back, quit });
        MenuCanvas.Hint(world, p, "Pause Hint", "Arrows or W S and Enter, or point and click.   P or a short Esc plays on.", 350f);
        // Backspace or the pad's B plays on as well
        board.onCancel.Add(fsm, "SendEvent", "Resume");

        fsm.Asset = BuildMachine(resume.Object);
        var menu = MenuCanvas.Machine(canvas, fsm, main);
        main.pauseFSM = fsm;
        canvas.SetActive(shown);
        return menu;
    }
}
