using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's pause menu on the pause canvas: its lines (resume, back to the menu, quit), the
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

    public static StateMachineAsset BuildMachine() => StateMachineAsset.Create(MachineName)
        .State("StartState", s => s
            .Do(m => { var lines = m.Object.GetComponent<MenuLines>(); if (lines != null) { lines.selected = 0; } }, "select the first line")
            .Call(pause, "CheckMultiplayer")
            .On("Single", "Menu")
            .On("Multi", "Menu"))
        .State("Menu", s => s
            .On("Resume", "Resume")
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

    /// <summary>Puts the menu on the arena controller's pause canvas, which shows and hides it.</summary>
    public static ka.UIPauseMenu Build(GameWorld world, Main main)
    {
        var canvas = main.pauseCanvas ?? world.CreateObject("Pause Canvas");
        main.pauseCanvas = canvas;
        bool shown = canvas.ActiveSelf;
        canvas.SetActive(false);
        var title = canvas.GetComponent<ScreenText>();
        if (title != null)
        {
            title.Text = "PAUSED";
            title.Position = new Vector2(0.5f, 0.3f);
        }

        MenuCanvas.Hint(world, canvas, "Pause Hint", "W/S or arrows to move, E or Enter to choose, P to play on", 0.72f);

        var menu = MenuCanvas.Machine(canvas, BuildMachine(), main, out var fsm);
        main.pauseFSM = fsm;

        var lines = canvas.AddComponent<MenuLines>();
        lines.firstLinePos = new Vector2(0.5f, 0.42f);
        lines.Add(Resume, () => fsm.SendEvent("Resume"));
        lines.Add(BackToMenu, () => fsm.SendEvent("BackToMenu"));
        lines.Add(Quit, () => fsm.SendEvent("Quit"));
        canvas.SetActive(shown);
        return menu;
    }
}
